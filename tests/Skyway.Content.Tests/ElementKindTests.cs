/*
 * Holds the level reader, the number ranges and the format page to what LevelSchema declares. The
 * tests loop over the schema's elements and fields, so a new kind or field is covered without a
 * new test. LevelWith builds a small level around one element, using Valid to fill in required
 * fields, and the tests feed that text to the reader or the full loader.
 */
using System.Globalization;
using Skyway.Content.Levels;

namespace Skyway.Content.Tests;

/// <summary>Each element kind's record is the one place its fields, defaults and ranges live; the reader, check and docs follow it.</summary>
public sealed class ElementKindTests
{
    /// <summary>
    /// The invariant culture keeps the decimal point a point on any machine, as JSON demands. At
    /// most three decimals are written, so 0.5 gives 0.5 and 12 gives 12.
    /// </summary>
    private static string Fmt(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A value the field accepts, in file form.</summary>
    private static string Valid(ElementField f) => f.Type switch
    {
        FieldType.Number or FieldType.Whole => Fmt(f.Max),
        FieldType.Bool => "true",
        FieldType.Text or FieldType.File => "\"x.json\"",
        FieldType.Choice => $"\"{f.Choices[^1]}\"",
        FieldType.TextList => "[" + string.Join(", ", (f.Known ?? new[] { "a", "b", "c" }).Take(Math.Max(f.MinCount, 1)).Select(n => $"\"{n}\"")) + "]",
        FieldType.Points => "[" + string.Join(", ", Enumerable.Range(0, f.MinCount).Select(i => $"{{ \"at\": {10 + 10 * i}, \"side\": 12 }}")) + "]",
        _ => throw new ArgumentOutOfRangeException(nameof(f)),
    };

    /// <summary>A level holding one element of <paramref name="def"/> with its required fields, and <paramref name="field"/> set to <paramref name="value"/>.</summary>
    private static string LevelWith(ElementDef def, string? field = null, string? value = null)
    {
        // The named field takes the given value, other required fields take a valid one, and
        // optional fields are left out so that their defaults apply.
        var parts = new List<string> { $"\"type\": \"{def.Name}\"", "\"at\": 10", "\"side\": 12" };
        foreach (var f in def.Fields)
            if ((f.Name == field ? value : f.Required ? Valid(f) : null) is { } v) parts.Add($"\"{f.Name}\": {v}");
        // The element takes the place of the checkpoint in the minimal level. The match is exact,
        // so if that checkpoint is written differently in Minimal, the level comes back unchanged
        // and the element is never tested.
        return LevelFixture.Minimal.Replace("{ \"type\": \"checkpoint\", \"at\": 20 }", "{ " + string.Join(", ", parts) + " }", StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string, string> OutOfRange()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (var def in LevelSchema.Elements)
            foreach (var f in def.Fields.Where(f => f.Type is FieldType.Number or FieldType.Whole))
            {
                // Too big shows in short form; too small names the range.
                data.Add(def.Name, f.Name, "1e30", "found 1e+30");
                // One below the minimum is outside the range whether or not the minimum itself is
                // allowed. With a range of 1 to 1000 the value sent is 0 and the message must
                // contain "to 1000"; an exclusive minimum of 0 is worded as a positive number
                // instead.
                data.Add(def.Name, f.Name, Fmt(f.Min - 1), f.ExclusiveMin && f.Min == 0 ? "a positive number" : $"to {Fmt(f.Max)}");
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Every_number_field_refuses_values_outside_its_range(string kind, string field, string value, string expected)
    {
        var text = LevelWith(LevelSchema.Element(kind)!, field, value);
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse("kinds.json", text));
        // The field under test must be reported exactly once. Problems on other fields are let
        // through, since an extreme value may upset other checks too.
        var p = Assert.Single(e.Problems, x => x.Field == $"elements[0].{field}");
        Assert.Contains(expected, p.Message);
        Assert.StartsWith("expected ", p.Message);
    }

    public static TheoryData<string> Kinds() => new(LevelSchema.Elements.Select(d => d.Name));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kind_read_with_only_its_required_fields_gets_its_record_defaults(string kind)
    {
        var def = LevelSchema.Element(kind)!;
        var problems = new List<LevelProblem>();
        // Read only: a lone finish or boost start is the track check's business.
        var read = LevelReader.Read("kinds.json", LevelWith(def), problems)!.Elements[0];
        Assert.Empty(problems);
        Assert.Equal(def.Kind, read.Kind);
        Assert.IsType(def.Record, read.Fields);
        foreach (var f in def.Fields)
        {
            // Field names in the file start in lower case and the record's properties in upper
            // case, so timeLimit is looked up as TimeLimit. A field without such a property fails
            // here.
            var property = def.Record.GetProperty(char.ToUpperInvariant(f.Name[0]) + f.Name[1..])!;
            var value = property.GetValue(read.Fields);
            // An optional field was left out and must hold its default. A required one must hold
            // what Valid wrote, so the branches below mirror that method.
            if (!f.Required) Assert.Equal(f.Default, value);
            else if (f.Type is FieldType.Number) Assert.Equal((float)f.Max, value);
            else if (f.Type is FieldType.Whole) Assert.Equal((int)f.Max, value);
            else if (f.Type is FieldType.Choice) Assert.Equal(f.Choices.Length - 1, (int)value!);
            else if (f.Type is FieldType.Text or FieldType.File) Assert.Equal("x.json", value);
            else Assert.Equal(Math.Max(f.MinCount, 1), ((Array)value!).Length);
        }
    }

    [Fact]
    public void Every_kind_has_one_record_and_every_number_a_finite_range_holding_its_default()
    {
        // Compares in order, so the schema must list the kinds in the order of their enum values,
        // with none missing or doubled.
        Assert.Equal(Enum.GetValues<ElementKind>(), LevelSchema.Elements.Select(d => d.Kind));
        Assert.Equal(LevelSchema.Elements.Length, LevelSchema.Elements.Select(d => d.Name).Distinct().Count());
        foreach (var f in LevelSchema.Elements.SelectMany(d => d.Fields).Where(f => f.Type is FieldType.Number or FieldType.Whole))
        {
            Assert.True(double.IsFinite(f.Min) && double.IsFinite(f.Max) && f.Min < f.Max, f.Name);
            // Defaults are boxed as int or float, and Convert brings both to the double that
            // InRange takes.
            if (f.Default is { } d) Assert.True(f.InRange(Convert.ToDouble(d, CultureInfo.InvariantCulture)), $"{f.Name} default {d}");
        }
    }

    [Fact]
    public void The_level_format_page_lists_every_kind_with_its_fields()
    {
        // The tests run from a build folder, so the search climbs parent folders until it finds
        // the solution file.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Skyway.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var readme = File.ReadAllLines(Path.Combine(root!.FullName, "assets", "levels", "README.md"));
        foreach (var def in LevelSchema.Elements)
        {
            // A row starts with a bar, so index 0 of the split is empty and index 1 is the first
            // column, the kind's name. Looking there alone avoids rows that mention the kind
            // elsewhere.
            var row = readme.FirstOrDefault(l => l.StartsWith("| `", StringComparison.Ordinal) && l.Split('|')[1].Contains($"`{def.Name}`", StringComparison.Ordinal));
            Assert.True(row is not null, $"no row for {def.Name}");
            foreach (var f in def.Fields) Assert.Contains($"`{f.Name}`", row);
        }
    }
}
