using System.Reflection;

namespace Skyway.Content.Levels;

public enum FieldType { Number, Whole, Bool, Text, File, Choice, TextList, Points }

/// <summary>One kind-specific field of an element, as its record declares it.</summary>
public sealed record ElementField(string Name, FieldType Type, string Meaning)
{
    public bool Required { get; init; }
    /// <summary>The value used when the file leaves the field out; null when there is none.</summary>
    public object? Default { get; init; }
    public double Min { get; init; } = double.NegativeInfinity;
    public double Max { get; init; } = double.PositiveInfinity;
    public bool ExclusiveMin { get; init; }
    public int MinCount { get; init; }
    public int MaxCount { get; init; } = int.MaxValue;
    /// <summary>The file names of a choice, in the order of its C# values.</summary>
    public string[] Choices { get; init; } = Array.Empty<string>();
    /// <summary>Names a text list's items must come from; null accepts any.</summary>
    public IReadOnlyCollection<string>? Known { get; init; }
    internal Type ValueType { get; init; } = typeof(object);

    /// <summary>Is <paramref name="v"/> inside the field's range?</summary>
    public bool InRange(double v) => double.IsFinite(v) && v >= Min && v <= Max && !(ExclusiveMin && v <= Min);

    /// <summary>The C# value of the choice written <paramref name="name"/> in a file.</summary>
    internal object ChoiceValue(string name) => Enum.GetValues(ValueType).GetValue(Array.IndexOf(Choices, name))!;

    /// <summary>What the record gets when the field was left out, or could not be read (the file is then reported broken).</summary>
    internal object? Fallback()
    {
        if (Default is not null || !Required) return Default;
        if (ValueType == typeof(string)) return "";
        if (ValueType.IsArray) return Array.CreateInstance(ValueType.GetElementType()!, 0);
        return Activator.CreateInstance(ValueType);
    }
}

/// <summary>An element kind: its name in files, the tag its volume gets, its default box and its fields.</summary>
public sealed class ElementDef
{
    private readonly ConstructorInfo _make;

    private ElementDef(Type record, ElementAttribute a, ConstructorInfo make, ElementField[] fields)
    {
        Record = record;
        Kind = a.Kind;
        Name = a.Name;
        Tag = a.Tag;
        Meaning = a.Meaning;
        Solid = a.Solid;
        Volume = a.Volume;
        DefaultUp = float.IsNaN(a.Up) ? null : a.Up;
        _width = a.Width;
        _margin = a.RoadMargin;
        _height = a.Height;
        _depth = a.Depth;
        _make = make;
        Fields = fields;
    }

    private readonly float _width, _margin, _height, _depth;

    public Type Record { get; }
    public ElementKind Kind { get; }
    public string Name { get; }
    public string Tag { get; }
    /// <summary>One line on what the element is.</summary>
    public string Meaning { get; }
    public bool Solid { get; }
    public bool Volume { get; }
    /// <summary>Height of the box centre above the road; null puts the box's bottom on the road.</summary>
    public float? DefaultUp { get; }
    public IReadOnlyList<ElementField> Fields { get; }

    /// <summary>Default box size for a road of the given width.</summary>
    public Vector3 DefaultSize(float roadWidth) => new(float.IsNaN(_width) ? roadWidth + _margin : _width, _height, _depth);

    public ElementField? Field(string name) => Fields.FirstOrDefault(f => f.Name == name);

    /// <summary>The record of values given in field order (null: the field's fallback).</summary>
    public ElementFields Create(IReadOnlyList<object?> values)
    {
        var args = new object?[Fields.Count];
        for (var i = 0; i < args.Length; i++) args[i] = values[i] ?? Fields[i].Fallback();
        return (ElementFields)_make.Invoke(args);
    }

    /// <summary>The record with every field at its default (required ones at a placeholder).</summary>
    public ElementFields CreateDefault() => Create(new object?[Fields.Count]);

    /// <summary>One definition per <see cref="ElementKind"/>, from the records carrying <see cref="ElementAttribute"/>.</summary>
    internal static ElementDef[] FromRecords(Assembly assembly)
    {
        var defs = new ElementDef?[Enum.GetValues<ElementKind>().Length];
        foreach (var type in assembly.GetTypes())
        {
            if (type.GetCustomAttribute<ElementAttribute>() is not { } a) continue;
            if (!typeof(ElementFields).IsAssignableFrom(type)) throw new InvalidOperationException($"{type.Name} carries [Element] but is no ElementFields record.");
            if (defs[(int)a.Kind] is { } twice) throw new InvalidOperationException($"{type.Name} and {twice.Record.Name} both describe {a.Kind}.");
            var make = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).First();
            defs[(int)a.Kind] = new ElementDef(type, a, make, make.GetParameters().Select(p => FieldOf(type, p)).ToArray());
        }
        for (var k = 0; k < defs.Length; k++)
            if (defs[k] is null) throw new InvalidOperationException($"No element record describes {(ElementKind)k}.");
        return defs!;
    }

    private static ElementField FieldOf(Type record, ParameterInfo p)
    {
        var a = p.GetCustomAttribute<FieldAttribute>() ?? throw new InvalidOperationException($"{record.Name}.{p.Name} needs a [Field] saying what it means.");
        var name = char.ToLowerInvariant(p.Name![0]) + p.Name[1..];
        var t = Nullable.GetUnderlyingType(p.ParameterType) ?? p.ParameterType;
        var type = t == typeof(float) || t == typeof(double) ? FieldType.Number
            : t == typeof(int) ? FieldType.Whole
            : t == typeof(bool) ? FieldType.Bool
            : t == typeof(string) ? (a.File ? FieldType.File : FieldType.Text)
            : t.IsEnum ? FieldType.Choice
            : t == typeof(string[]) ? FieldType.TextList
            : t == typeof(Placement[]) ? FieldType.Points
            : throw new InvalidOperationException($"{record.Name}.{p.Name}: a field of type {t.Name} cannot be read from a file.");
        var field = new ElementField(name, type, a.Meaning)
        {
            Required = !p.HasDefaultValue,
            Default = !p.HasDefaultValue || p.DefaultValue is null ? null : t.IsEnum ? Enum.ToObject(t, p.DefaultValue) : p.DefaultValue,
            Min = a.Min,
            Max = a.Max,
            ExclusiveMin = a.ExclusiveMin,
            MinCount = a.MinCount,
            MaxCount = a.MaxCount,
            Choices = t.IsEnum ? Enum.GetNames(t).Select(n => ChoiceName(t, n)).ToArray() : Array.Empty<string>(),
            Known = LevelSchema.Names(a.From),
            ValueType = p.ParameterType,
        };
        // A number with no bounds, or a default the check would refuse, is a mistake in the record.
        if (type is FieldType.Number or FieldType.Whole)
        {
            if (!double.IsFinite(a.Min) || !double.IsFinite(a.Max) || a.Min >= a.Max)
                throw new InvalidOperationException($"{record.Name}.{p.Name} needs a finite range (Min and Max).");
            if (field.Default is { } d && !field.InRange(Convert.ToDouble(d, CultureInfo.InvariantCulture)))
                throw new InvalidOperationException($"{record.Name}.{p.Name}: its default lies outside its range.");
        }
        return field;
    }

    private static string ChoiceName(Type e, string member) =>
        e.GetField(member)!.GetCustomAttribute<FileNameAttribute>()?.Name ?? char.ToLowerInvariant(member[0]) + member[1..];

    /// <summary>The file name of a choice value (<c>RotatorSpin.SlowYaw</c> is "slowYaw").</summary>
    public static string FileName<T>(T value) where T : struct, Enum => ChoiceName(typeof(T), value.ToString());
}
