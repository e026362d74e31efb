using Spotless.Engine;
using Spotless.Engine.Persistence;
using Spotless.PrefsCrashChild;

// Usage: Spotless.PrefsCrashChild <data folder>
// Writes the crash states one after another, flushing each, until killed. Prints "ready" once
// the first flush is done. Exits 2 if the store it opened had to warn (a broken file).
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Spotless.PrefsCrashChild <data folder>");
    return 1;
}

using var log = new Log();
var warned = false;
var ready = false;
log.AddListener((level, text) =>
{
    if (level == LogLevel.Info) return;
    warned = true;
    Console.Error.WriteLine($"[{level}] {text}");
});
var store = new PreferenceStore(args[0], log);
if (warned) return 2;

for (var i = Environment.ProcessId % CrashStates.Count; ; i = (i + 1) % CrashStates.Count)
{
    store.DeleteAll();
    foreach (var (key, value) in CrashStates.State(i))
    {
        if (value is int number) store.SetInt(key, number);
        else store.SetString(key, (string)value);
    }
    store.Flush();
    if (warned) return 2;
    if (!ready)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        ready = true;
    }
}
