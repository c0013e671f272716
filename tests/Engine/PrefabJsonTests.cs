/*
 * Builds engine objects from JSON text and checks what comes out. Prefabs become sleeping
 * templates, scene files become live objects either at once or in steps, and config assets become
 * plain objects with a load hook. Part is the component that the JSON fills; its fields cover
 * numbers, vectors, colours, nested data and references to other objects. PrefabJson,
 * SceneManager, Catalog and Assets hold static state, so the constructor sets up the type lookup
 * and clears the asset resolver before each test, and tests that install further hooks put them
 * back in a finally block.
 */
using Engine;
using Microsoft.Xna.Framework;
using Xunit;

namespace Tests.Engine;

public class PrefabJsonTests : EngineTestBase
{
    /// <summary>
    /// The JSON names this type both by its short name, "Part", and by its full name with the "+"
    /// of a nested class. The initial values matter: a field that the JSON leaves out, or gives a
    /// bad value for, is expected to keep them.
    /// </summary>
    public class Part : Behaviour
    {
        public float Speed = 1;
        public Vector3 Offset;
        public Color Tint = Color.White;
        public Transform? Target;
        public Part? Buddy;
        public List<GameObject> Links = new();
        public GameObject? Template;
        public Stats Data = new();
        /// <summary>
        /// Private, so the JSON can reach it only through the SerializeField mark; Hidden lets the
        /// test read the result.
        /// </summary>
        [SerializeField] private int _hidden = 0;
        public int Hidden => _hidden;
        /// <summary>
        /// Set by Awake alone, which makes it the sign that tells a sleeping template from a woken
        /// clone.
        /// </summary>
        public bool Woken;
        public override void Awake() => Woken = true;
    }

    /// <summary>
    /// Filled from a nested JSON object in place of a reference: "Data": { "Health": 9 } changes
    /// Health from 5 to 9.
    /// </summary>
    [Serializable]
    public class Stats { public int Health = 5; public string Name = ""; }

    /// <summary>
    /// Sum is worked out in OnLoaded from Values, so it comes out right only if the hook runs after
    /// the fields are filled.
    /// </summary>
    public class Tuning : ConfigAsset
    {
        public List<int> Values = new();
        public int Sum;
        public override void OnLoaded() => Sum = Values.Sum();
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one. The assembly has to
    /// be allowed before JSON that names Part is built, and a resolver left by another test must
    /// not answer for this one.
    /// </summary>
    public PrefabJsonTests()
    {
        PrefabJson.AllowAssembly(typeof(PrefabJsonTests).Assembly);
        PrefabJson.AssetResolver = null;
    }

    /// <summary>
    /// References are paths that start at Car, which is both the root and the holder of the
    /// component: "Body/Wheel" is a grandchild, "Body#Part" is the Part component on Body, and the
    /// empty path is Car itself.
    /// </summary>
    private const string CarJson = """
    {
      "name": "Car", "tag": "Player", "position": [1, 2, 0], "rotation": 90, "scale": [-1, 1, 1],
      "components": [
        { "type": "Part", "Speed": 3.5, "Offset": [1, 2, 3], "Tint": "#FF000080", "Target": { "ref": "Body/Wheel" },
          "Buddy": { "ref": "Body#Part" }, "Links": [ { "ref": "Body" }, { "ref": "" } ], "Data": { "Health": 9 }, "_hidden": 4 }
      ],
      "children": [
        { "name": "Body", "components": [ { "type": "Tests.Engine.PrefabJsonTests+Part", "Speed": 2 } ],
          "children": [ { "name": "Wheel", "position": [0, -1, 0], "active": false } ] }
      ]
    }
    """;

    [Fact]
    public void TemplateBuildsAsleepAndItsCloneWakesWithFieldsAndReferencesRemapped()
    {
        var template = PrefabJson.BuildTemplate(CarJson, "car.json")!;
        Assert.NotNull(template);
        var tp = template.GetComponent<Part>()!;
        Assert.False(tp.Woken);
        Assert.Null(EngineObject.FindObjectOfType<Part>(true)); // templates are not in any scene

        var car = EngineObject.Instantiate(template);
        var p = car.GetComponent<Part>()!;
        Assert.True(p.Woken);
        Assert.Equal("Car", car.name);
        Assert.Equal("Player", car.tag);
        Assert.Equal(3.5f, p.Speed);
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        // The colour text is read as red, green, blue, alpha in hex pairs: FF is 255 and 80 is
        // 128.
        Assert.Equal(new Color(255, 0, 0, 128), p.Tint);
        // The expected objects are looked up under the clone, so a reference that still pointed
        // into the template would fail here.
        Assert.Same(car.transform.Find("Body/Wheel"), p.Target);
        Assert.Same(car.transform.Find("Body")!.GetComponent<Part>(), p.Buddy);
        // The list keeps the order of the JSON: Body first, then the root from the empty path.
        Assert.Equal(new[] { car.transform.Find("Body")!.gameObject, car }, p.Links);
        Assert.Equal(9, p.Data.Health);
        Assert.Equal(4, p.Hidden);
        Assert.Equal(90f, car.transform.localEulerAngles.Z, 3);
        Assert.Equal(-1f, car.transform.localScale.X);
        Assert.False(car.transform.Find("Body/Wheel")!.gameObject.activeSelf);
        Assert.Equal(2f, car.transform.Find("Body")!.GetComponent<Part>()!.Speed);
    }

    [Fact]
    public void BadDataIsLoggedAndSkipped()
    {
        // Each fault costs only its own entry: the unknown component is dropped, while the Part
        // beside it is still added and its other faults are logged one by one.
        var go = PrefabJson.BuildTemplate("""
        { "name": "X", "components": [ { "type": "NoSuchThing" }, { "type": "Part", "Speed": "fast", "Nope": 1, "Target": { "ref": "Missing" } } ] }
        """, "bad.json")!;
        Assert.NotNull(go.GetComponent<Part>());
        // "fast" is not a number, so Speed keeps its initial value of 1.
        Assert.Equal(1f, go.GetComponent<Part>()!.Speed);
        Assert.True(Log.Has(LogLevel.Error, "unknown component type 'NoSuchThing'"));
        Assert.True(Log.Has(LogLevel.Error, "bad value for Part.Speed"));
        Assert.True(Log.Has(LogLevel.Warning, "has no field 'Nope'"));
        Assert.True(Log.Has(LogLevel.Error, "no object at 'Missing'"));
        // Text that does not parse gives no object at all, unlike a bad field inside valid JSON.
        Assert.Null(PrefabJson.BuildTemplate("{ not json", "broken.json"));
        Assert.True(Log.Has(LogLevel.Error, "Prefab 'broken.json' is not valid JSON"));
    }

    [Fact]
    public void NestedPrefabsAndAssetsResolveThroughTheResolver()
    {
        var wheel = PrefabJson.BuildTemplate("""{ "name": "Wheel", "components": [ { "type": "Part", "Speed": 7 } ] }""", "wheel.json")!;
        // Answers for one address only; any other gets null.
        PrefabJson.AssetResolver = (address, _) => address == "Wheel.prefab" ? wheel : null;
        var car = PrefabJson.BuildTemplate("""
        { "name": "Car", "components": [ { "type": "Part", "Template": { "asset": "Wheel.prefab" } } ],
          "children": [ { "prefab": "Wheel.prefab", "name": "Front", "position": [1, 0, 0], "components": [ { "type": "Part", "Speed": 8 } ] } ] }
        """, "car.json")!;
        // An asset reference holds the template itself, not a copy.
        Assert.Same(wheel, car.GetComponent<Part>()!.Template);
        var front = car.transform.Find("Front")!;
        // The child comes from the wheel prefab, which already has a Part. Listing Part again
        // changes that component and adds no second one, so Speed goes from 7 to 8.
        Assert.Single(front.GetComponents<Part>());
        Assert.Equal(8f, front.GetComponent<Part>()!.Speed);
        Assert.Equal(1f, front.localPosition.X);
    }

    [Fact]
    public void ConfigAssetReadsFieldsAndRunsItsLoadHook()
    {
        // The hook adds 1 + 2 + 3 after the list is read, which gives 6.
        var t = ConfigAsset.FromJson<Tuning>("""{ "name": "T", "Values": [1, 2, 3] }""", "tuning.json")!;
        Assert.Equal(6, t.Sum);
        Assert.Equal("T", t.name);
        Assert.Null(ConfigAsset.FromJson<Tuning>("[", "x.json"));
    }

    [Fact]
    public void SceneFileBuildsItsObjectsWhenLoaded()
    {
        // Only the builder is registered here; the objects come into being when the scene is
        // loaded. A and B are the two roots counted below.
        SceneManager.Register("FromJson", _ => PrefabJson.BuildScene("""{ "objects": [ { "name": "A", "components": [ { "type": "Part" } ] }, { "name": "B" } ] }""", "scene.json"));
        SceneManager.LoadSceneNow("FromJson");
        Assert.Equal(2, SceneManager.GetActiveScene().rootCount);
        Assert.True(EngineObject.FindObjectOfType<Part>()!.Woken);
    }

    [Fact]
    public void A_scene_file_built_in_steps_gives_the_same_objects_with_their_references()
    {
        // Both hooks are static and outlive the test, so the old ones are kept for the finally
        // block.
        var (fallback, stepped) = (SceneManager.FallbackBuilder, SceneManager.StepBuilder);
        try
        {
            // CarJson is set into a scene as its first object, so the references checked in the
            // clone test are checked again for a stepped build.
            string json = "{ \"objects\": [ " + CarJson + """, { "name": "B" } ] }""";
            int steps = 0;
            SceneManager.FallbackBuilder = name => name == "Stepped" ? _ => PrefabJson.BuildScene(json, "scene.json") : null;
            // Select is lazy, so steps rises only as the loader pulls each step from the sequence.
            SceneManager.StepBuilder = name => name == "Stepped" ? () => PrefabJson.BuildSceneSteps(json, "scene.json").Select(s => { steps++; return s; }) : null;
            SceneManager.BuildBudget = TimeSpan.Zero;
            SceneManager.LoadScene("Stepped");
            while (SceneManager.GetActiveScene().name != "Stepped" && steps < 100) Runtime.Frame(1f / 60f);

            // The fallback builder never raises the count, so this also shows that the stepped
            // path was the one taken.
            Assert.True(steps > 3, $"{steps} steps");
            Assert.Equal(2, SceneManager.GetActiveScene().rootCount);
            var car = GameObject.Find("Car")!;
            var p = car.GetComponent<Part>()!;
            Assert.True(p.Woken);
            Assert.Equal(3.5f, p.Speed);
            Assert.Same(car.transform.Find("Body/Wheel"), p.Target);
            Assert.Same(car.transform.Find("Body")!.GetComponent<Part>(), p.Buddy);
            Assert.False(car.transform.Find("Body/Wheel")!.gameObject.activeSelf);
        }
        finally { (SceneManager.FallbackBuilder, SceneManager.StepBuilder) = (fallback, stepped); }
    }

    [Fact]
    public void A_component_field_names_its_prefab_template_by_address()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "buddy.prefab"), """{ "name": "Buddy", "components": [ { "type": "Part", "Speed": 7 } ] }""");
            Catalog.LoadJson("""{ "entries": { "Buddy": "buddy.prefab" } }""", dir.FullName);
            // The constructor cleared the resolver, so the address "Buddy" can be looked up only
            // after this call. The catalog must already map it to the file in the temp folder.
            EngineSetup.InstallContent(typeof(PrefabJsonTests).Assembly);
            var holder = PrefabJson.BuildTemplate("""{ "name": "Holder", "components": [ { "type": "Part", "Buddy": { "asset": "Buddy" } } ] }""", "holder.json")!;
            // The field is a Part, not a GameObject, so the address of a prefab has to yield the
            // component on that prefab.
            var buddy = holder.GetComponent<Part>()!.Buddy;
            Assert.NotNull(buddy);
            Assert.Equal(7, buddy!.Speed);
            Assert.Equal(0, Errors());
        }
        finally
        {
            // Clears the static content state that points into the temp folder before the folder
            // is deleted.
            Assets.Reset();
            Catalog.Reset();
            PrefabJson.AssetResolver = null;
            dir.Delete(true);
        }
    }
}
