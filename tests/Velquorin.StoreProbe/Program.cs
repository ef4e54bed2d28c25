using Velquorin.Engine.Storage;

namespace Velquorin.StoreProbe;

/// <summary>
/// Usage: Velquorin.StoreProbe DATA_DIR INT_KEY INT_VALUE FLOAT_KEY FLOAT_VALUE
/// Writes both keys, prints "written" and then sleeps until killed, so that the test can kill it
/// while the store is still open (no dispose, no checkpoint) and check what survived.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 5)
        {
            Console.Error.WriteLine("usage: Velquorin.StoreProbe DATA_DIR INT_KEY INT_VALUE FLOAT_KEY FLOAT_VALUE");
            return 2;
        }

        var store = PreferenceStoreFactory.Open(args[0], Console.Error.WriteLine, Console.Error.WriteLine);
        store.SetInt(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        store.SetFloat(args[3], float.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture));
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        GC.KeepAlive(store);
        return 0;
    }
}
