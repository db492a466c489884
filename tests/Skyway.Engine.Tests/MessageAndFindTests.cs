/*
 * Covers two ways of reaching objects by text: messages sent by method name, and world lookups by
 * name, tag or component type. The two behaviours answer messages through tables that tie a name
 * to a call, and leave their traces in Got and Pings for the tests to read. Whether a receiver's
 * exception ends in the world's log or comes out of SendMessage depends on RethrowErrors. The
 * lookup test surrounds one visible object with hidden namesakes, then switches them round to see
 * which one is found.
 */
namespace Skyway.Engine.Tests;

public class MessageAndFindTests
{
    public sealed class Receiver : Behaviour
    {
        /// <summary>
        /// The table is static, so the receivers share it, and the instance arrives as r. Ping can
        /// stay private because the lambda that calls it is written inside the class.
        /// </summary>
        private static readonly MessageTable<Receiver> Answers = new MessageTable<Receiver>()
            .On<string>(nameof(NameIs), static (r, name) => r.NameIs(name))
            .On(nameof(Ping), static r => r.Ping())
            .On<int>(nameof(Count), static (r, n) => r.Count(n))
            .On(nameof(Fail), static r => r.Fail());

        protected override MessageTable Messages => Answers;

        public List<string> Got = new();
        public void NameIs(string name) => Got.Add($"NameIs {name}");
        private void Ping() => Got.Add("Ping");
        public void Count(int n) => Got.Add($"Count {n}");
        public void Fail() => throw new InvalidOperationException("receiver failed");
    }

    public sealed class OtherReceiver : Behaviour
    {
        private static readonly MessageTable<OtherReceiver> Answers = new MessageTable<OtherReceiver>().On(nameof(Ping), static r => r.Ping());

        protected override MessageTable Messages => Answers;

        public int Pings;
        public void Ping() => Pings++;
    }

    [Fact]
    public void SendMessageCallsMethodsByNameWithAndWithoutAnArgument()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var target = world.CreateObject("GameManager");
        var r = target.AddComponent<Receiver>();
        var other = target.AddComponent<OtherReceiver>();

        target.SendMessage("NameIs", "Racer");
        target.SendMessage("Ping");
        target.SendMessage("Count", 3);
        // Neither table has this name. The send returns normally even with RethrowErrors on, and
        // leaves only a log line.
        target.SendMessage("Nobody");

        Assert.Equal(["NameIs Racer", "Ping", "Count 3"], r.Got);
        Assert.Equal(1, other.Pings);
        Assert.Contains("Message 'Nobody' has no receiver on 'GameManager'.", world.Log.Recent);
    }

    [Fact]
    public void AFailingReceiverIsLoggedNotThrownInTheGame()
    {
        // RethrowErrors is not asked for here, so the exception goes to the log and the later Ping
        // still arrives.
        using var world = new World();
        var target = world.CreateObject("T");
        target.AddComponent<Receiver>();
        var other = target.AddComponent<OtherReceiver>();
        target.SendMessage("Fail");
        target.SendMessage("Ping");
        Assert.Contains(world.Log.Recent, l => l.Contains("receiver failed"));
        Assert.Equal(1, other.Pings);

        // The setting can be changed on a living world: the same message now throws out of
        // SendMessage.
        world.RethrowErrors = true;
        Assert.Throws<InvalidOperationException>(() => target.SendMessage("Fail"));
    }

    [Fact]
    public void FindersSkipInactiveObjects()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        // Four objects share the name and the tag, but only b can be found: a is off through its
        // parent, off by itself, and the last is a template.
        var hiddenParent = world.CreateObject("HiddenParent");
        var a = world.CreateObject("Gate", hiddenParent);
        a.Tag = "Finish";
        a.AddComponent<OtherReceiver>();
        hiddenParent.SetActive(false);
        var off = world.CreateObject("Gate");
        off.Tag = "Finish";
        off.SetActive(false);
        var b = world.CreateObject("Gate");
        b.Tag = "Finish";
        var template = world.CreateTemplate("Gate");
        template.Tag = "Finish";

        Assert.Same(b, world.Find("Gate"));
        Assert.Same(b, world.FindWithTag("Finish"));
        Assert.Equal([b], world.FindAllWithTag("Finish"));
        // The one OtherReceiver sits on a, under the switched-off parent, so it is found only when
        // inactive objects are asked for.
        Assert.Null(world.FindObjectOfType<OtherReceiver>());
        Assert.NotNull(world.FindObjectOfType<OtherReceiver>(includeInactive: true));

        b.SetActive(false);
        Assert.Null(world.Find("Gate"));
        Assert.Null(world.FindWithTag("Finish"));
        // The object a was not switched off itself, so switching on its parent is enough to make
        // it findable.
        hiddenParent.SetActive(true);
        Assert.Same(a, world.Find("Gate"));
        // No step is run after this: DestroyNow must take effect before the next lookup.
        world.DestroyNow(a);
        Assert.Null(world.Find("Gate"));
        Assert.Null(world.FindObjectOfType<OtherReceiver>(includeInactive: true));
    }
}
