/*
 * Checks that typed keys read and write through the store under their own type and default, and
 * that listeners hear of changes. Most tests use a store in memory; one writes to a folder to show
 * that typed values reach the file. Listening comes in two forms, the Changed event with key names
 * and Watch with the values of one key, and the tests cover ending a watch by hand, from inside
 * its own call and through the destruction of a behaviour.
 */
namespace Skyway.Engine.Tests;

/// <summary>Typed keys over the store, and the store telling who listens what changed.</summary>
public sealed class StoredKeyTests
{
    /// <summary>
    /// These defaults differ from 0 and the empty string, so a declared default can't be mistaken
    /// for a type's own.
    /// </summary>
    private static readonly StoredKey<int> Laps = StoredKey.Int("Laps", 3);
    private static readonly StoredKey<float> Volume = StoredKey.Float("Volume", 0.75f);
    private static readonly StoredKey<string> Driver = StoredKey.String("Driver", "Player123");

    [Fact]
    public void A_typed_key_reads_its_declared_default_until_written_and_its_own_type_after()
    {
        using var store = SettingsStore.InMemory();
        Assert.Equal(3, store.Get(Laps));
        Assert.Equal(0.75f, store.Get(Volume));
        Assert.Equal("Player123", store.Get(Driver));
        Assert.False(store.Has(Laps));

        store.Set(Laps, 0);
        store.Set(Volume, 0.25f);
        store.Set(Driver, "");
        Assert.Equal(0, store.Get(Laps)); // a written 0 is a value, not "absent"
        Assert.Equal(0.25f, store.Get(Volume));
        Assert.Equal("", store.Get(Driver));
        Assert.True(store.Has(Laps));
        // Entries come back in order of name, not in the order written, and each value is given as
        // text.
        Assert.Equal([("Driver", "string", ""), ("Laps", "int", "0"), ("Volume", "float", "0.25")], store.Entries());

        // The same name written as another type reads as the declared default, as raw reads do.
        store.SetString(Laps.Name, "ten");
        Assert.Equal(3, store.Get(Laps));
    }

    [Fact]
    public void Typed_writes_reach_the_file()
    {
        var folder = Directory.CreateTempSubdirectory("skyway-keys-").FullName;
        try
        {
            using (var store = SettingsStore.Open(folder)) { store.Set(Laps, 9); store.Set(Volume, 0.1f); store.Set(Driver, "Ada"); }
            // Declared inside the try block, so it is closed before the finally part deletes the
            // folder.
            using var again = SettingsStore.Open(folder);
            Assert.Equal((9, 0.1f, "Ada"), (again.Get(Laps), again.Get(Volume), again.Get(Driver)));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Watchers_hear_each_change_of_their_key_only_and_stop_when_disposed()
    {
        using var store = SettingsStore.InMemory();
        var heard = new List<int>();
        var named = new List<string>();
        store.Changed += named.Add;
        var watch = store.Watch(Laps, heard.Add);

        store.Set(Laps, 4);
        store.Set(Laps, 4);          // the same value again is no change
        store.Set(Volume, 1f);       // another key
        store.SetInt("Laps", 5);     // a raw write of the same key is a change too
        watch.Dispose();
        // Disposing a watch twice must do no harm.
        watch.Dispose();
        store.Set(Laps, 6);

        Assert.Equal([4, 5], heard);
        // Changed gives only the name and hears each key. It also hears the last write of Laps,
        // made after the watch had ended.
        Assert.Equal(["Laps", "Volume", "Laps", "Laps"], named);
    }

    [Fact]
    public void A_watcher_may_stop_watching_while_it_is_called()
    {
        using var store = SettingsStore.InMemory();
        var calls = new List<string>();
        IDisposable? first = null;
        // The watcher removes itself while the store is still calling the others, and the second
        // one must be called in that same round. The variable is declared beforehand because the
        // lambda refers to it.
        first = store.Watch(Laps, v => { calls.Add("first " + v); first!.Dispose(); });
        store.Watch(Laps, v => calls.Add("second " + v));
        store.Set(Laps, 1);
        store.Set(Laps, 2);
        Assert.Equal(["first 1", "second 1", "second 2"], calls);
    }

    private sealed class CoinLabel : Behaviour
    {
        public readonly List<int> Shown = new();
        /// <summary>
        /// Tied to the behaviour's life: no handle is kept here, and destroying the object must end
        /// the watch.
        /// </summary>
        protected override void OnCreated() => WatchStored(Laps, Shown.Add);
    }

    [Fact]
    public void A_behaviour_stops_hearing_the_store_once_destroyed()
    {
        using var world = new World(new WorldOptions { Store = SettingsStore.InMemory() });
        var label = world.CreateObject("Label").AddComponent<CoinLabel>();
        world.Store.Set(Laps, 1);
        world.Destroy(label.Object);
        // The step gives the destruction a frame to take effect before the second write.
        world.Step(1f / 60f);
        world.Store.Set(Laps, 2);
        // Only the 1 was heard. The watch didn't call with the value held when it began, and the 2
        // came after the end.
        Assert.Equal([1], label.Shown);
    }
}
