/*
 * Runs one set of behaviour tests against both the memory and the SQLite preference store. The
 * abstract class holds the tests, and each sealed subclass supplies its store through CreateStore,
 * which the base constructor calls. xUnit builds a new instance for each test case, so every case
 * starts with its own folder and an empty store.
 */
using Velquorin.Engine.Storage;

namespace Velquorin.Tests.Storage;

/// <summary>Behaviour every preference store must share; run once per implementation.</summary>
public abstract class PreferenceStoreContractTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so CreateStore can already use this
    /// folder.
    /// </summary>
    private protected readonly TempDirectory Dir = new();
    private readonly IPreferenceStore _store;

    /// <summary>
    /// This calls an override before the subclass constructor body has run, so CreateStore must not
    /// depend on anything set there.
    /// </summary>
    protected PreferenceStoreContractTests() => _store = CreateStore();

    protected abstract IPreferenceStore CreateStore();

    public virtual void Dispose()
    {
        // The store goes first, so that it has let go of its files when their folder is disposed.
        _store.Dispose();
        Dir.Dispose();
    }

    [Theory]
    [InlineData("TotalEarning")]
    [InlineData("MusicVolume")]
    [InlineData("")]
    public void Absent_key_reads_as_zero_and_does_not_exist(string key)
    {
        Assert.Equal(0, _store.GetInt(key));
        Assert.Equal(0f, _store.GetFloat(key));
        Assert.False(_store.HasKey(key));
        Assert.False(_store.HasKey(key), "reading an absent key must not create it");
    }

    [Fact]
    public void Later_writes_replace_earlier_ones()
    {
        _store.SetInt("TotalEarning", 150);
        _store.SetInt("TotalEarning", 450);
        _store.SetFloat("MusicVolume", 0.5f);
        _store.SetFloat("MusicVolume", 0.25f);

        Assert.Equal(450, _store.GetInt("TotalEarning"));
        Assert.Equal(0.25f, _store.GetFloat("MusicVolume"));
        Assert.True(_store.HasKey("TotalEarning"));
    }

    [Fact]
    public void Keys_differing_only_in_case_are_separate()
    {
        _store.SetInt("Sound", 1);
        _store.SetInt("sound", 7);

        Assert.Equal(1, _store.GetInt("Sound"));
        Assert.Equal(7, _store.GetInt("sound"));
        Assert.False(_store.HasKey("SOUND"));
        Assert.Equal(0, _store.GetInt("SOUND"));
    }

    /// <summary>
    /// The fraction is dropped toward zero, so -2.9 gives -2 and not -3. Values outside the int
    /// range stop at its nearest end, as 1e10 does at 2147483647, and NaN reads as 0.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2)]
    [InlineData(-2.9f, -2)]
    [InlineData(float.NaN, 0)]
    [InlineData(1e10f, int.MaxValue)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    [InlineData(-1e10f, int.MinValue)]
    public void Float_read_as_int_truncates_and_saturates(float written, int expected)
    {
        _store.SetFloat("k", written);
        Assert.Equal(expected, _store.GetInt("k"));
    }

    [Theory]
    [InlineData(-3, -3f)]
    [InlineData(16_777_217, 16_777_216f)] // beyond 2^24 a float rounds
    public void Int_read_as_float_is_converted(int written, float expected)
    {
        _store.SetInt("k", written);
        Assert.Equal(expected, _store.GetFloat("k"));
    }

    [Fact]
    public void A_group_write_sets_every_value_and_the_last_of_a_repeated_key()
    {
        _store.SetInt("Vehicle2", 0);
        _store.SetAll(
            PreferenceWrite.Int("TotalEarning", 100),
            PreferenceWrite.Int("Vehicle2", 1),
            PreferenceWrite.Float("MusicVolume", 0.5f),
            PreferenceWrite.Int("TotalEarning", 40));
        // An empty group is allowed and must leave the values just written as they are.
        _store.SetAll();

        Assert.Equal(40, _store.GetInt("TotalEarning"));
        Assert.Equal(1, _store.GetInt("Vehicle2"));
        Assert.Equal(0.5f, _store.GetFloat("MusicVolume"));
    }

    [Fact]
    public void A_group_write_with_an_invalid_entry_writes_nothing()
    {
        // The valid entry comes first, so a store that wrote entries while still checking them
        // would leave TotalEarning behind.
        Assert.Throws<ArgumentNullException>(() => _store.SetAll(PreferenceWrite.Int("TotalEarning", 100), default));
        Assert.False(_store.HasKey("TotalEarning"));
    }

    [Fact]
    public void Writing_the_other_type_replaces_value_and_type()
    {
        _store.SetFloat("GameControll", 0.75f);
        _store.SetInt("GameControll", 2);
        Assert.Equal(2f, _store.GetFloat("GameControll"));

        // Going back to float must also drop the int type: 1.5 reads as 1 through GetInt but keeps
        // its fraction through GetFloat.
        _store.SetFloat("GameControll", 1.5f);
        Assert.Equal(1, _store.GetInt("GameControll"));
        Assert.Equal(1.5f, _store.GetFloat("GameControll"));
    }
}

[Collection(TestCollections.Stores)]
public sealed class MemoryPreferenceStoreTests : PreferenceStoreContractTests
{
    protected override IPreferenceStore CreateStore() => new MemoryPreferenceStore();
}

[Collection(TestCollections.Stores)]
public sealed class SqlitePreferenceStoreContractTests : PreferenceStoreContractTests
{
    protected override IPreferenceStore CreateStore() =>
        SqlitePreferenceStore.Open(Dir.File(SqlitePreferenceStore.FileName));
}
