using System.Globalization;
using PicQuiz.Platform.Storage;

namespace PicQuiz.StoreKillHelper;

/// <summary>
/// A second process for the preference store tests: it writes to or reads from a store file, so the tests can
/// check what another process sees and what survives a kill at any moment.
/// </summary>
/// <remarks>
/// <c>write FILE COUNT</c> makes COUNT steps. Even steps set one int "s{i}" = i; odd steps set, in one group,
/// "g{i}a" = i (int), "g{i}b" = "v{i}" (string) and "g{i}c" = i + 0.5 (float). After each step has returned
/// (committed) its keys are printed, one line per key.
/// <c>set FILE KEY VALUE</c> sets one string value. <c>dump FILE</c> prints every entry as "key\ttype\tvalue".
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: StoreKillHelper write FILE COUNT | set FILE KEY VALUE | dump FILE");
            return 2;
        }

        using var store = SqlitePreferenceStore.Open(args[1]);
        if (!store.IsPersistent)
        {
            Console.Error.WriteLine("the store is not persistent");
            return 3;
        }

        var stdout = Console.Out;
        switch (args[0])
        {
            case "write":
                var count = int.Parse(args[2], CultureInfo.InvariantCulture);
                for (var i = 0; i < count; i++)
                {
                    if (i % 2 == 0)
                    {
                        store.SetInt($"s{i}", i);
                        stdout.WriteLine($"s{i}");
                    }
                    else
                    {
                        using (store.BeginGroup())
                        {
                            store.SetInt($"g{i}a", i);
                            store.SetString($"g{i}b", $"v{i}");
                            store.SetFloat($"g{i}c", i + 0.5f);
                        }

                        stdout.WriteLine($"g{i}a");
                        stdout.WriteLine($"g{i}b");
                        stdout.WriteLine($"g{i}c");
                    }

                    stdout.Flush();
                }

                break;
            case "set":
                store.SetString(args[2], args[3]);
                break;
            case "dump":
                foreach (var e in store.Entries())
                {
                    var value = e.Type switch
                    {
                        PreferenceType.Int => e.IntValue.ToString(CultureInfo.InvariantCulture),
                        PreferenceType.Float => e.FloatValue.ToString("R", CultureInfo.InvariantCulture),
                        _ => e.StringValue,
                    };
                    stdout.WriteLine($"{e.Key}\t{e.Type}\t{value}");
                }

                break;
            default:
                Console.Error.WriteLine($"unknown command '{args[0]}'");
                return 2;
        }

        return store.IsPersistent ? 0 : 3;
    }
}
