/*
 * Checks how World.Instantiate copies an object tree, from a template as well as from a live
 * object. Build makes the Car tree with a Holder full of references, and tests then compare the
 * copy's Holder with the source's. Other tests cover lazy templates and first-copy steps, where
 * work registered on a template waits until the first Instantiate. A test makes its own World and
 * disposes it at the end, so no state passes between them.
 */
namespace Skyway.Engine.Tests;

public class TemplateTests
{
    public interface IPart { }

    public sealed class Part : Behaviour, IPart
    {
        public int Value;
    }

    /// <summary>Every kind of reference field a copy must get right.</summary>
    public sealed class Holder : Behaviour
    {
        public SceneObject? Self;
        public SceneObject? Child;
        public Transform? ChildTransform;
        public Part? ChildPart;
        public SceneObject? Outside;
        public List<SceneObject> Mixed = new();
        public SceneObject?[] Array = [];
        public Part[] Parts = [];
        public List<int> Numbers = new();
        /// <summary>
        /// An auto-property keeps its value in a hidden private field, so a copy that went through
        /// public fields alone would leave this null.
        /// </summary>
        public SceneObject? Backed { get; set; }
        public object? Boxed;
        public IPart? ByInterface;
        public int Speed;
        /// <summary>
        /// Starts at -1 so that a Holder whose OnCreated never ran can be told from one created
        /// with Speed 0.
        /// </summary>
        public int CreatedWithSpeed = -1;

        protected override void OnCreated() => CreatedWithSpeed = Speed;
    }

    /// <summary>
    /// The Holder is added last because its callback needs the child and the part to exist already.
    /// </summary>
    private static (SceneObject Root, SceneObject Outside) Build(World world, bool asTemplate)
    {
        var outside = world.CreateObject("Outside");
        var root = asTemplate ? world.CreateTemplate("Car") : world.CreateObject("Car");
        var child = world.CreateObject("Wheel", root);
        var part = child.AddComponent<Part>(p => p.Value = 4);
        root.AddComponent<Holder>(h =>
        {
            h.Self = root;
            h.Child = child;
            h.ChildTransform = child.Transform;
            h.ChildPart = part;
            h.Outside = outside;
            h.Mixed = [child, outside, root];
            h.Array = [outside, child, null];
            h.Parts = [part];
            h.Numbers = [1, 2];
            h.Backed = child;
            h.Boxed = child;
            h.ByInterface = part;
        });
        return (root, outside);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CopyPointsInsideReferencesAtTheCopiesAndKeepsOutsideOnes(bool fromTemplate)
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var (root, outside) = Build(world, fromTemplate);
        var copy = world.Instantiate(root);

        var h = copy.GetComponent<Holder>()!;
        var src = root.GetComponent<Holder>()!;
        var wheel = copy.FindChild("Wheel")!;
        Assert.NotSame(root, copy);
        Assert.NotSame(src.Child, wheel);
        Assert.Same(copy, h.Self);
        Assert.Same(wheel, h.Child);
        Assert.Same(wheel.Transform, h.ChildTransform);
        Assert.Same(wheel.GetComponent<Part>(), h.ChildPart);
        Assert.Equal(4, h.ChildPart!.Value);
        Assert.Same(outside, h.Outside);
        Assert.Equal([wheel, outside, copy], h.Mixed);
        Assert.Equal([outside, wheel, null], h.Array);
        Assert.Same(h.ChildPart, Assert.Single(h.Parts));
        Assert.Same(wheel, h.Backed);
        Assert.Same(wheel, h.Boxed);
        Assert.Same(h.ChildPart, h.ByInterface);

        // Collections are the copy's own.
        Assert.NotSame(src.Mixed, h.Mixed);
        Assert.NotSame(src.Array, h.Array);
        Assert.NotSame(src.Numbers, h.Numbers);
        h.Numbers.Add(3);
        Assert.Equal([1, 2], src.Numbers);

        // The original is untouched.
        Assert.Same(root, src.Self);
        Assert.Same(root.FindChild("Wheel"), src.Child);
        Assert.True(copy.ActiveInHierarchy);
        // A template root is not active in the hierarchy and a live one is, so the expected flag
        // flips with the parameter.
        Assert.Equal(fromTemplate, !root.ActiveInHierarchy);
    }

    /// <summary>
    /// Instantiate reads the template as it stands at the call, so the copy made before the edits
    /// keeps Speed 0 and an enabled part. CreatedWithSpeed being 9 on the later copy shows that
    /// fields are filled before OnCreated runs; in the other order it would be 0.
    /// </summary>
    [Fact]
    public void FieldsAndFlagsSetOnATemplateShowOnCopiesMadeAfterwards()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var (template, _) = Build(world, asTemplate: true);
        var before = world.Instantiate(template);

        var th = template.GetComponent<Holder>()!;
        th.Speed = 9;
        template.FindChild("Wheel")!.GetComponent<Part>()!.Enabled = false;
        template.FindChild("Wheel")!.Tag = "Player";
        var after = world.Instantiate(template);

        Assert.Equal(0, before.GetComponent<Holder>()!.Speed);
        Assert.Equal(9, after.GetComponent<Holder>()!.Speed);
        Assert.Equal(9, after.GetComponent<Holder>()!.CreatedWithSpeed); // seen already when created
        Assert.True(before.FindChild("Wheel")!.GetComponent<Part>()!.Enabled);
        var part = after.FindChild("Wheel")!.GetComponent<Part>()!;
        Assert.False(part.Enabled);
        Assert.False(part.IsActiveAndEnabled);
        Assert.Equal("Player", after.FindChild("Wheel")!.Tag);
        // Templates never run.
        Assert.Equal(-1, th.CreatedWithSpeed);
    }

    /// <summary>
    /// Two objects are named Hidden here, one in the template and one in the copy. Find returns
    /// null for both: neither template content nor inactive objects are found.
    /// </summary>
    [Fact]
    public void AnInactiveChildOfATemplateIsInactiveInTheCopy()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var template = world.CreateTemplate("T");
        world.CreateObject("Hidden", template).SetActive(false);
        var copy = world.Instantiate(template);
        Assert.False(copy.FindChild("Hidden")!.ActiveSelf);
        Assert.Null(world.Find("Hidden"));
    }

    [Fact]
    public void ALazyTemplateIsBuiltOnceOnFirstCopy()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var builds = 0;
        var template = world.CreateLazyTemplate("Level", t =>
        {
            builds++;
            // Value records which build made the part. A build per copy would give the three
            // copies 1, 2 and 3 instead of 1 each.
            world.CreateObject("Track", t).AddComponent<Part>(p => p.Value = builds);
        });
        Assert.Equal(0, builds);
        // ToList makes the three copies right here. Select alone is deferred, so builds would
        // still be 0 at the next assertion.
        var copies = Enumerable.Range(0, 3).Select(_ => world.Instantiate(template)).ToList();
        Assert.Equal(1, builds);
        Assert.All(copies, c => Assert.Equal(1, c.FindChild("Track")!.GetComponent<Part>()!.Value));
        Assert.Equal(1, template.Transform.ChildCount);
    }

    [Fact]
    public void AFirstCopyStepRunsOnceAfterTheLazyBuildAndNotBeforeACopy()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var order = new List<string>();
        var lazy = world.CreateLazyTemplate("Level", t =>
        {
            order.Add("build");
            world.CreateObject("Track", t);
        });
        // The text records the child count the step met: 1 means that the lazy build had already
        // added Track.
        world.OnFirstCopy(lazy, t => order.Add("step saw " + t.Transform.ChildCount));
        var plain = world.CreateTemplate("Car");
        world.OnFirstCopy(plain, t => world.CreateObject("Flame", t));
        Assert.Empty(order);
        Assert.Null(plain.FindChild("Flame"));

        world.Instantiate(lazy);
        world.Instantiate(lazy);
        var cars = new[] { world.Instantiate(plain), world.Instantiate(plain) };
        Assert.Equal(new[] { "build", "step saw 1" }, order);
        // Flame is added to the template before the first copy is taken, so both cars have it; a
        // step run again for the second copy would give that car two.
        Assert.All(cars, c => Assert.Single(c.Transform.ChildList));
        Assert.Throws<ArgumentException>(() => world.OnFirstCopy(cars[0], _ => { }));
    }

    [Fact]
    public void CopiesGoIntoTheSceneAndAtTheGivenPose()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var (template, _) = Build(world, asTemplate: true);
        var parent = world.CreateObject("LevelRoot");
        // The parent's offset tells world from local space: the given position is a world one, so
        // the copy ends at (1, 2, 3) and not at (11, 2, 3).
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var copy = world.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, parent);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        // Template and copy share the name Car, yet Find returns the copy, since templates are not
        // part of the searched scene.
        Assert.Same(copy, world.Find("Car"));
        Assert.Contains(copy.GetComponent<Holder>()!, world.FindObjectsOfType<Holder>());
    }
}
