using Engine.Storage;

// Usage: StoreWriter STORE_PATH. Rewrites keys "a" and "b" with the same counter, forever, and
// prints "round N" once round N is on disk, so a test can aim a kill at a round.
KeyValueStore store = KeyValueStore.Open(args[0]);
string padding = new('x', 4096);
for (int i = 0; ; i++)
{
    store.SetInt("a", i);
    store.SetString("b", i + ":" + padding);
    store.SetFloat("c", i + 0.5f);
    Console.WriteLine("round " + i);
    Console.Out.Flush();
}
