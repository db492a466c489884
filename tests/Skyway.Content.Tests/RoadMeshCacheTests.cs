/*
 * Checks that building twice from the same LevelData object gives one shared road mesh, and that
 * the cache keeps no more than its limit. Another test compares the object trees built from a kept
 * level, a freshly read one and one whose source was forgotten. The cache outlives a single world,
 * so a level built by a parallel test could push out an entry and break the identity asserts.
 */
using Skyway.Content.Levels;
using Skyway.Engine;

namespace Skyway.Content.Tests;

/// <summary>The road meshes kept per level: the cache is shared by every test that builds a level, so these run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RoadMeshCache
{
    public const string Name = "Road mesh cache";
}

[Collection(RoadMeshCache.Name)]
public class RoadMeshCacheTests
{
    /// <summary>
    /// The world is disposed on return, so the caller may compare the mesh but not the scene. The
    /// triangle sum covers each renderer under Track, inactive ones too, not the road alone.
    /// </summary>
    private static (Mesh Road, int Triangles) RoadOf(LevelData data)
    {
        using var world = LevelFixture.NewWorld();
        var root = world.CreateTemplate("Level");
        LevelLoader.Build(root, data);
        var track = root.FindChild("Track")!;
        var road = track.FindChild("Road")!.GetComponent<MeshRenderer>()!.Mesh!;
        return (road, track.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Sum(r => r.Mesh!.TriangleCount));
    }

    [Fact]
    public void A_level_kept_to_build_from_without_its_file_tree_builds_as_the_file_read_afresh()
    {
        var file = LevelFixture.RaceFiles[^1];
        var kept = Skyway.Content.Gameplay.GameLevels.All(LevelFixture.Folder).Single(l => l.File == file);
        var fresh = LevelLoader.Read(Path.Combine(LevelFixture.Folder, file));
        fresh.ForgetSource();
        // One line per object with its name and position to two decimals, so a change in order,
        // name or place makes the lists differ.
        static List<string> Tree(LevelData data)
        {
            using var world = LevelFixture.NewWorld();
            var root = world.CreateTemplate("Level");
            LevelLoader.Build(root, data);
            return root.GetComponentsInChildren<Transform>(includeInactive: true)
                .Select(t => $"{t.Object.Name} {t.Position.X:0.00} {t.Position.Y:0.00} {t.Position.Z:0.00}").ToList();
        }
        var read = LevelLoader.Read(Path.Combine(LevelFixture.Folder, file));
        Assert.Equal(Tree(read), Tree(kept));
        Assert.Equal(Tree(read), Tree(fresh));
    }

    [Fact]
    public void A_level_built_again_in_another_world_shares_its_road_and_only_the_last_levels_are_kept()
    {
        var files = LevelFixture.RaceFiles.Take(LevelBuilder.RoadCacheSize + 1)
            .Select(f => LevelLoader.Read(Path.Combine(LevelFixture.Folder, f))).ToArray();
        var (first, triangles) = RoadOf(files[0]);
        var (again, trianglesAgain) = RoadOf(files[0]);
        Assert.Same(first, again);
        Assert.Equal(triangles, trianglesAgain);

        // The same file read again is other data: meshed anew, to the same road.
        var reread = RoadOf(LevelLoader.Read(Path.Combine(LevelFixture.Folder, LevelFixture.RaceFiles[0])));
        Assert.NotSame(first, reread.Road);
        Assert.Equal(first.Positions, reread.Road.Positions);

        // With RoadCacheSize + 1 files, this builds RoadCacheSize other levels after the first,
        // enough to push its road out, so the next build must mesh it anew.
        foreach (var other in files.Skip(1)) RoadOf(other);
        Assert.NotSame(first, RoadOf(files[0]).Road);
    }
}
