/*
 * Tests turning JSON window templates into scene objects. Load packs the JSON with a sprite and a
 * font into a bundle in a temporary folder and reads it back as a template; MakeCopy then builds
 * the tree, sets members and runs the creation calls. TemplateBuilder.Check looks for faults
 * without making a copy, using small asset lookups, and must name the same line and name as a
 * failed copy. Wired records what it saw at creation, so tests can tell whether members were set
 * in time.
 */
using Host.Assets;
using Host.Drawing;
using Host.Scenes;
using Host.Templates;
using Host.Tests.Assets;
using Host.Widgets;

namespace Host.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    private readonly TemporaryFolder folder = new();
    private readonly GameHost host = Hosts.Simulated();
    /// <summary>
    /// Adding this assembly lets templates name Wired as a component type.
    /// </summary>
    private readonly ComponentTypes types = new ComponentTypes().Add(typeof(TemplateTests).Assembly);

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Mixes several kinds of reference: a path to an object, from which the member's type picks
    /// the component ("Panel/Title" gives the Label), asset names ("Dot", "Latin") and "." for the
    /// object itself. Hidden starts inactive and sets just Count.
    /// </summary>
    private const string Window = """
        {
          "name": "Window",
          "components": [
            { "type": "Placement", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
            { "type": "Wired", "Title": "Panel/Title", "Panel": "Panel", "Frames": ["Dot", "Dot"], "Count": 3,
              "Align": "BottomRight", "Tint": "#10203040", "Whole": "." }
          ],
          "children": [
            { "name": "Panel", "components": [ { "type": "Placement" }, { "type": "Picture", "Sprite": "Dot" } ],
              "children": [
                { "name": "Title", "components": [ { "type": "Placement" }, { "type": "Label", "Text": "hello", "Font": "Latin" } ] }
              ] },
            { "name": "Hidden", "active": false, "components": [ { "type": "Wired", "Count": 9 } ] }
          ]
        }
        """;

    /// <summary>
    /// The names given here are relied on elsewhere: "Dot" and "Latin" by the JSON, and
    /// window.bundle and Window by the prefix of fault messages.
    /// </summary>
    private WindowTemplate Load(string json)
    {
        var bundle = Bundle.Open(new BundleFixture().Sprite("Dot", "dot.png").Font("Latin", "DejaVuSans.ttf").Template("Window", json)
            .WriteTo(folder.File("window.bundle")));
        return (WindowTemplate)bundle.Load("Window")!;
    }

    [Fact]
    public void Members_are_set_before_the_creation_call_and_references_point_into_the_same_copy()
    {
        var template = Load(Window);

        var first = template.MakeCopy(host.Scene, types);
        var second = template.MakeCopy(host.Scene, types);

        Assert.Equal("Window (copy)", first.Name);
        foreach (var copy in new[] { first, second })
        {
            var wired = copy.GetComponent<Wired>()!;
            var title = copy.Children[0].Children[0].GetComponent<Label>();
            // Same instance, not an equal one: references must lead into the copy they belong to.
            Assert.Same(title, wired.Title);
            Assert.Same(copy.Children[0].GetComponent<Picture>(), wired.Panel);
            Assert.Same(copy, wired.Whole);
            // What the creation call saw: every member already in place.
            Assert.Equal("hello|3|2|BottomRight", wired.SeenAtCreation);
            // Two hex digits fill each channel in order, so "#10203040" becomes 0x10, 0x20, 0x30,
            // 0x40.
            Assert.Equal(new Rgba(0x10, 0x20, 0x30, 0x40), wired.Tint);
            Assert.Equal("Latin", title!.Font!.Name);
        }
        Assert.NotSame(first.GetComponent<Wired>()!.Title, second.GetComponent<Wired>()!.Title);
    }

    [Fact]
    public void Creation_calls_run_in_hierarchy_order_and_an_inactive_object_is_created_but_not_enabled()
    {
        var copy = Load(Window).MakeCopy(host.Scene, types);

        var root = copy.GetComponent<Wired>()!;
        var hidden = copy.Children[1].GetComponent<Wired>()!;
        Assert.Equal(["created", "enabled"], root.Calls);
        Assert.Equal(["created"], hidden.Calls);
        // A parent is created before its children, so the root's creation number must be lower
        // than Hidden's.
        Assert.True(root.CreatedAt < hidden.CreatedAt);

        copy.Children[1].Active = true;
        Assert.Equal(["created", "enabled"], hidden.Calls);
    }

    /// <summary>
    /// Columns are the component's JSON, the name the fault must carry, its line and part of its
    /// message. The line is 4 throughout because the test's JSON puts the component on its fourth
    /// line.
    /// </summary>
    public static TheoryData<string, string, int, string> Faults() => new()
    {
        { """{ "type": "Wired", "Nope": 1 }""", "Nope", 4, "has no settable member" },
        { """{ "type": "Wired", "Count": "three" }""", "Count", 4, "must be a whole number" },
        { """{ "type": "Picture", "Sprite": "Ghost" }""", "Ghost", 4, "names the sprite \"Ghost\"" },
        { """{ "type": "Wired", "Title": "Panel/Missing" }""", "Panel/Missing", 4, "no object \"Panel/Missing\"" },
        { """{ "type": "Wired", "Title": "Panel" }""", "Panel", 4, "has no Label component" },
        { """{ "type": "Sprocket" }""", "Sprocket", 4, "is not a component type" },
        { """{ "type": "Label", "Alignment": "Middle" }""", "Alignment", 4, "must be one of" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_named_with_its_line_and_the_name_and_a_copy_leaves_nothing_behind(string component, string name, int line, string problem)
    {
        var json = $$"""
            {
              "name": "Window",
              "components": [
                {{component}}
              ],
              "children": [ { "name": "Panel", "components": [ { "type": "Picture" } ] } ]
            }
            """;
        var template = Load(json);

        // Single also demands that one mistake gives one fault, with no follow-up faults.
        var found = Assert.Single(TemplateBuilder.Check(template.Description, types, new NoAssets()));
        Assert.Equal((line, name), (found.Line, found.Name));
        Assert.Contains(problem, found.Message);
        Assert.StartsWith("window.bundle:Window:4:", found.Message);

        var failure = Assert.Throws<TemplateException>(() => template.MakeCopy(host.Scene, types));
        Assert.Equal((line, name), (failure.Line, failure.Name));
        Assert.Empty(host.Scene.ListObjects());
    }

    [Fact]
    public void A_sound_template_has_no_faults()
    {
        var template = Load(Window);
        // The lookup has to know both assets named in Window, or Check would report them as
        // missing.
        Assert.Empty(TemplateBuilder.Check(template.Description, types, new NamedAssets(["Dot"], ["Latin"])));
    }

    [Fact]
    public void Broken_json_names_its_line()
    {
        // The stray brace meets an unfinished array on the third line, which is the line the
        // message must give.
        var failure = Assert.Throws<TemplateException>(() => TemplateDescription.Parse("{\n  \"name\": \"W\",\n  \"children\": [ }\n}", "broken.json"));
        Assert.StartsWith("broken.json:3:", failure.Message);
    }

    private sealed class NoAssets : ITemplateAssets
    {
        /// <summary>
        /// Check is content with any non-null result, so the name itself serves as the found asset;
        /// "Ghost" gives null and so a fault.
        /// </summary>
        public object? Find(string name, AssetKind kind) => name == "Dot" && kind == AssetKind.Sprite ? name : null;
    }

    private sealed class NamedAssets(string[] sprites, string[] fonts) : ITemplateAssets
    {
        public object? Find(string name, AssetKind kind) =>
            (kind == AssetKind.Sprite ? sprites : fonts).Contains(name) ? name : null;
    }
}

/// <summary>A component with one member of each kind a template sets, noting what it saw when it was created.</summary>
public sealed class Wired : Component
{
    /// <summary>
    /// Shared by all Wired instances and not reset between tests, so CreatedAt is good for
    /// comparing order, not for exact values.
    /// </summary>
    private static int created;

    public Label? Title { get; set; }
    public Picture? Panel { get; set; }
    public SceneObject? Whole { get; set; }
    public Sprite[]? Frames { get; set; }
    public int Count { get; set; }
    public TextAlignment Align { get; set; }
    public Rgba Tint { get; set; }

    public List<string> Calls { get; } = [];
    public string SeenAtCreation { get; private set; } = "";
    public int CreatedAt { get; private set; }

    protected override void OnCreated()
    {
        Calls.Add("created");
        CreatedAt = ++created;
        // Window's root gives "hello|3|2|BottomRight": the Label's text, Count, two frames and
        // Align. An unset Title or Frames leaves its place empty.
        SeenAtCreation = $"{Title?.Text}|{Count}|{Frames?.Length}|{Align}";
    }

    protected override void OnEnabled() => Calls.Add("enabled");
}
