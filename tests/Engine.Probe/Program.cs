// A child process for the storage tests: it writes to a preference database and then either exits or
// waits to be killed, so the tests can check what a new process finds on disk.
//
//   Engine.Probe write <db> <count> exit   writes count keys, saves, disposes, prints "saved", exits
//   Engine.Probe write <db> <count> hang   writes count keys, saves, prints "saved", then changes more
//                                          keys without saving and sleeps until killed
//   Engine.Probe log <folder> kill         logs a line in a frame, runs the next frame, prints "stepped",
//                                          sleeps until killed
//   Engine.Probe log <folder> crash        logs a line, then another thread throws
using Engine.Storage;

if (args is ["log", var folder, var logEnding and ("kill" or "crash")])
{
    return LogProbe.Run(folder, logEnding);
}

if (args is not ["write", var path, var countText, var ending and ("exit" or "hang")] || !int.TryParse(countText, out var count))
{
    Console.Error.WriteLine("usage: Engine.Probe write <db> <count> exit|hang, or Engine.Probe log <folder> kill|crash");
    return 2;
}

var store = SqlitePreferenceStore.Open(path);
for (var i = 0; i < count; i++)
{
    store.SetString($"text-{i}", $"value {i}");
    store.SetInt($"int-{i}", i * 7);
}
store.Save();

if (ending == "exit")
{
    store.Dispose();
    Console.WriteLine("saved");
    return 0;
}

store.SetString("unsaved", "lost when killed");
store.SetString("text-0", "changed, not saved");
Console.WriteLine("saved");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
return 0;
