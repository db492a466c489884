namespace Skyway.Content.Track;

/// <summary>
/// Readies a gameplay car for the track elements: the three flip states and the boost flame
/// (<see cref="StuntSceneParts.EquipCar"/>), and a body renderer of exactly two material slots,
/// paint and glass, which is what a car-change gate repaints (it keeps slot 1 and replaces slot
/// 0). Further slots of the body (trim) move to a renderer of their own under the body, so a
/// repaint does not lose them.
/// </summary>
public static class TrackCarParts
{
    public const string TrimName = "BodyTrim";

    private static readonly object Gate = new();
    private static readonly Dictionary<Mesh, (Mesh Kept, Mesh Others)> Splits = new(ReferenceEqualityComparer.Instance);

    /// <summary>Call once per car template (or live car), after it is dressed.</summary>
    public static void Equip(SceneObject car)
    {
        var body = car.GetComponent<CarController>()?.BodyModel ?? car.FindChild("Body");
        if (body is not null) TwoSlots(body);
        StuntSceneParts.EquipCar(car, body?.Name ?? "Body");
    }

    /// <summary>Leaves <paramref name="body"/>'s renderer with its first two slots; the others go to a child renderer.</summary>
    public static void TwoSlots(SceneObject body)
    {
        var r = body.GetComponent<MeshRenderer>();
        if (r?.Mesh is not { } mesh || mesh.SubMeshCount <= 2) return;
        var (kept, rest) = Split(mesh);
        var restMaterials = Enumerable.Range(2, mesh.SubMeshCount - 2).Select(r.MaterialFor).OfType<Material>().ToList();
        var keptMaterials = Enumerable.Range(0, 2).Select(r.MaterialFor).OfType<Material>().ToList();
        r.Mesh = kept;
        r.Materials = keptMaterials;
        var trim = body.CreateChild(TrimName);
        trim.AddComponent<MeshRenderer>(t =>
        {
            t.Mesh = rest;
            t.Materials = restMaterials;
        });
    }

    private static (Mesh Kept, Mesh Others) Split(Mesh mesh)
    {
        lock (Gate)
        {
            if (Splits.TryGetValue(mesh, out var done)) return done;
            done = (Slots(mesh, 0, 2, mesh.Name), Slots(mesh, 2, mesh.SubMeshCount, mesh.Name + "-trim"));
            Splits[mesh] = done;
            return done;
        }
    }

    /// <summary>A mesh of slots [from, to) of <paramref name="m"/>, renumbered from 0.</summary>
    private static Mesh Slots(Mesh m, int from, int to, string name)
    {
        var r = new Mesh { Name = name };
        var map = new Dictionary<int, int>();
        for (var slot = from; slot < to; slot++)
        {
            var sub = m.GetSubMesh(slot);
            var start = r.Indices.Count;
            for (var k = sub.IndexStart; k < sub.IndexStart + sub.IndexCount; k++)
            {
                var index = m.Indices[k];
                if (!map.TryGetValue(index, out var mapped))
                {
                    mapped = r.Positions.Count;
                    map[index] = mapped;
                    r.Positions.Add(m.Positions[index]);
                    if (index < m.Normals.Count) r.Normals.Add(m.Normals[index]);
                    if (index < m.Uvs.Count) r.Uvs.Add(m.Uvs[index]);
                    if (index < m.Colors.Count) r.Colors.Add(m.Colors[index]);
                }
                r.Indices.Add(mapped);
            }
            r.SubMeshes.Add(new SubMesh(start, r.Indices.Count - start));
        }
        return r;
    }
}
