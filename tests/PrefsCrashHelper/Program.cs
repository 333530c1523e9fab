using InkBloom.Engine;
using InkBloom.Engine.Tests.Storage;

// Usage: PrefsCrashHelper <profile folder>
// Saves a new generation of large values as fast as it can and prints "saved N" after each save,
// until the test kills it. It carries on from whatever generation the folder already holds.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsCrashHelper <profile folder>");
    return 2;
}

var store = PreferenceStore.Open(args[0]);
var generation = store.GetInt(CrashPayload.GenerationKey);
while (true)
{
    generation++;
    CrashPayload.Fill(store, generation);
    if (!store.Save()) return 1;
    Console.Out.WriteLine("saved " + generation);
}
