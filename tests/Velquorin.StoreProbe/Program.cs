using System.Diagnostics;
using Velquorin.Engine;
using Velquorin.Engine.Storage;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Content;
using Velquorin.Game.Gameplay.Records;

namespace Velquorin.StoreProbe;

/// <summary>
/// Usage: Velquorin.StoreProbe DATA_DIR INT_KEY INT_VALUE FLOAT_KEY FLOAT_VALUE
/// Writes both keys, prints "written" and then sleeps until killed, so that the test can kill it
/// while the store is still open (no dispose, no checkpoint) and check what survived.
/// <para>Usage: Velquorin.StoreProbe progress DATA_DIR purchase|win|win-record KILL_AT_ROW
/// Runs the game's purchase (vehicle 1 for 600 coins), win (level 2 of 8) or win with its run's
/// records (win-record: a best time with its layout, a medal and a clean mark) on the store and
/// SIGKILLs itself as soon as SQLite has written its KILL_AT_ROW-th row (1-based); prints "done"
/// when it gets through.</para>
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is ["progress", var dir, var operation, var killAt])
            return RunProgress(dir, operation, int.Parse(killAt, System.Globalization.CultureInfo.InvariantCulture));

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

    private static int RunProgress(string dir, string operation, int killAtRow)
    {
        var store = SqlitePreferenceStore.Open(Path.Combine(dir, SqlitePreferenceStore.FileName), Console.Error.WriteLine);
        // A statement's profile callback runs when it has finished: the row is changed, but inside
        // a transaction nothing is committed yet.
        var rows = 0;
        SQLitePCL.raw.sqlite3_profile(store.Connection.Handle, (SQLitePCL.strdelegate_profile)((_, sql, _) =>
        {
            if (sql.StartsWith("INSERT INTO prefs", StringComparison.Ordinal) && ++rows == killAtRow)
                Process.GetCurrentProcess().Kill();
        }), null);

        using var runtime = new Runtime(preferences: store);
        switch (operation)
        {
            case "purchase":
                Progress.TryPurchase(1, 600);
                break;
            case "win":
                Progress.CompleteLevel(2, 8);
                break;
            case "win-record":
                // A clean silver run of 43.21 s, the level's first timed win.
                var (_, records) = RecordBook.Evaluate(2, "sedan", 4321, clean: true, new MedalTimes(40f, 45f, 52f), layout: 12345);
                Progress.CompleteLevel(2, 8, records);
                break;
            default:
                Console.Error.WriteLine($"unknown operation '{operation}'");
                return 2;
        }
        Console.Out.WriteLine("done");
        return 0;
    }
}

