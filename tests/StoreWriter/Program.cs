using Engine.Storage;

// Usage: StoreWriter STORE_PATH. Rewrites keys "a" and "b" with the same counter, forever, and
// prints "ready" once the first round is on disk.
KeyValueStore store = KeyValueStore.Open(args[0]);
string padding = new('x', 4096);
for (int i = 0; ; i++)
{
    store.SetInt("a", i);
    store.SetString("b", i + ":" + padding);
    store.SetFloat("c", i + 0.5f);
    if (i == 0)
    {
        Console.WriteLine("ready");
        Console.Out.Flush();
    }
}
