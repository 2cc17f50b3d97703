using System.Globalization;
using BusPark.Engine.Storage;

namespace BusPark.Tools;

/// <summary>
/// Writes and flushes the preference store in an endless loop and prints each counter once its flush has returned,
/// so a test that kills the process knows what must have survived. Every flush moves a marker key and sets values
/// derived from the counter, which lets the test check that a flush is all or nothing.
/// </summary>
public static class StoreStressCommand
{
    public const string CounterKey = "stress_counter";
    public const string TextKey = "stress_text";
    public const string FloatKey = "stress_float";
    public const string MarkerPrefix = "stress_marker_";

    public static float FloatFor(int counter) => counter * 0.1f;
    public static string TextFor(int counter) => counter.ToString(CultureInfo.InvariantCulture);
    public static string MarkerFor(int counter) => MarkerPrefix + TextFor(counter);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1)
        {
            error.WriteLine("usage: buspark-tools store-stress <path>");
            return 2;
        }
        using var store = new SqliteKeyValueStore(args[0]);
        var counter = store.GetInt(CounterKey);
        while (true)
        {
            store.DeleteKey(MarkerFor(counter));
            counter++;
            store.SetInt(CounterKey, counter);
            store.SetString(TextKey, TextFor(counter));
            store.SetFloat(FloatKey, FloatFor(counter));
            store.SetString(MarkerFor(counter), "");
            store.Flush();
            output.WriteLine(counter.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }
}
