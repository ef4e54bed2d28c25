/*
 * Checks where the nitro prompt appears and which key it names, using the game's own content
 * instead of a built fixture. Start stores the level number and then loads the gameplay scene, in
 * that order because the level is chosen while the scene starts. PlaceCar then puts the car at a
 * spot measured from a sign, and the prompt's visibility and text are read. Sign positions come
 * from ContentLoader, so moving a sign in the content moves the tests with it.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Input;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Tests.Gameplay;

/// <summary>The run-up to a nitro sign names the key that lights the boost, from the player's own bindings.</summary>
public class NitroPromptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// host and preference store, and Dispose releases it.
    /// </summary>
    private readonly HeadlessHost _host = ShippedGame.NewHost();

    public void Dispose() => _host.Dispose();

    private (GamePlayManager Manager, SceneObject Prompt, Label Text) Start(int level)
    {
        _host.Runtime.Prefs.SetInt(PrefKeys.SelectedLevelNumber, level);
        _host.Runtime.Scenes.LoadNow(GamePlayManager.GameplaySceneName);
        _host.RunFrames(2);
        var m = GamePlayManager.instance!;
        var prompt = m.RccCanvas!.FindByPath("NitroPrompt")!;
        return (m, prompt, prompt.FindChild("Text")!.GetComponent<Label>()!);
    }

    /// <summary>
    /// Picks the lowest level index that has a nitro sign. First throws if no level has one, so the
    /// tests that need a sign fail loudly instead of passing on nothing.
    /// </summary>
    private static int NitroLevel() =>
        Enumerable.Range(0, ContentLoader.Default.Levels.Count)
            .First(i => ContentLoader.Default.Levels[i].PiecesOf<DecorPiece>().Any(d => d is { Kind: DecorKind.Sign, Symbol: "nitro" }));

    /// <summary>
    /// The facing matters as well as the place, since the car has to be heading along the road. It
    /// is set down 0.6 above the given point, and two frames let the prompt react.
    /// </summary>
    private void PlaceCar(GamePlayManager m, Vector3 at, Vector3 facing)
    {
        m.rccCar!.Rigidbody!.Teleport(at + Vector3.UnitY * 0.6f, EulerMath.LookRotation(facing, Vector3.UnitY));
        _host.RunFrames(2);
    }

    /// <summary>
    /// Offsets are measured in the sign's own frame: negative along is before the sign, positive is
    /// past it. The rows bracket the limits: the prompt may linger 8 past the sign but not 40, and
    /// tolerates 6 to the side but not 60.
    /// </summary>
    [Theory]
    [InlineData(-60f, 0f, true)]
    [InlineData(-5f, 6f, true)]
    [InlineData(8f, 0f, true)]
    [InlineData(-200f, 0f, false)] // far back down the road
    [InlineData(40f, 0f, false)] // past the sign: the moment for the boost has gone
    [InlineData(-60f, 60f, false)] // off to the side, on some other stretch
    public void The_prompt_shows_on_the_run_up_to_a_nitro_sign_and_nowhere_else(float along, float aside, bool shown)
    {
        var level = NitroLevel();
        var (m, prompt, text) = Start(level);
        var sign = ContentLoader.Default.Levels[level].PiecesOf<DecorPiece>().First(d => d.Symbol == "nitro");
        var forward = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEulerDegrees(sign.Rotation));
        var right = Vector3.Cross(Vector3.UnitY, forward);

        PlaceCar(m, sign.Position + forward * along + right * aside, forward);

        Assert.Equal(shown, prompt.ActiveInHierarchy);
        if (shown)
        {
            var key = ControlBindings.For(_host.Runtime.Prefs).Label(DriveAction.Nitro, BindingSlot.Key1);
            Assert.Equal(Velquorin.Game.Gameplay.Hud.NitroPrompt.KeyCaption(key), text.Text);
        }
    }

    [Fact]
    public void A_rebound_nitro_key_is_the_key_the_prompt_names()
    {
        var level = NitroLevel();
        var bindings = ControlBindings.For(_host.Runtime.Prefs);
        // The key is bound before the scene loads, and the test expects the prompt to read the
        // player's bindings, not a fixed default.
        bindings.BindKey(DriveAction.Nitro, BindingSlot.Key1, Key.N);
        var (m, prompt, text) = Start(level);
        var sign = ContentLoader.Default.Levels[level].PiecesOf<DecorPiece>().First(d => d.Symbol == "nitro");
        var forward = Vector3.Transform(Vector3.UnitZ, EulerMath.FromEulerDegrees(sign.Rotation));

        PlaceCar(m, sign.Position - forward * 40f, forward);

        Assert.True(prompt.ActiveInHierarchy);
        Assert.Equal(Velquorin.Game.Gameplay.Hud.NitroPrompt.KeyCaption(bindings.Label(DriveAction.Nitro, BindingSlot.Key1)), text.Text);
        Assert.Contains("N", text.Text);
    }

    [Fact]
    public void A_level_without_a_nitro_sign_never_shows_the_prompt()
    {
        var (m, prompt, _) = Start(0);
        // Holding the key drives the car along the level, so the prompt is watched over a stretch
        // of road and not just at the start. RunUntil returns false when its condition is never
        // met in the time given.
        _host.Runtime.Get<InputSystem>().SetKey(Key.Up, true);
        Assert.False(_host.RunUntil(() => prompt.ActiveInHierarchy, 8), "the prompt showed on a level with no nitro sign");
    }
}
