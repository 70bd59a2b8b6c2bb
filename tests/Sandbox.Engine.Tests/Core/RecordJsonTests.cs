/*
 * Specifies the JSON form of record objects: which fields are written, how values look as text,
 * and how reading treats missing, unknown, null and malformed input. CarData gathers the supported
 * field kinds next to ones that must be skipped, and Sample fills it with awkward values. Tests go
 * from object to text and back, or feed hand-written text to FromJson, FromJsonInto and
 * TryFromJson. Reading starts from a constructed object, or from the caller's own with
 * FromJsonInto, so keys that are absent leave existing values alone.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Tests.Core;

public class RecordJsonTests
{
    /// <summary>
    /// The negative value and the gap before 5 make a member's number differ from its position, so
    /// tests can tell that the number is what gets stored.
    /// </summary>
    public enum Gear { Reverse = -1, Neutral = 0, First = 1, Fifth = 5 }

    [Record]
    public class Tyre
    {
        public float grip = 1f;
        public Vector2 slip = new(0.1f, 0.2f);
    }

    [Record]
    public class Wheel
    {
        public string name = "";
        public float radius = 0.3f;
        public Tyre tyre = new();
    }

    /// <summary>
    /// As a struct it cannot stand for null: a null for limits is refused, whereas a null for a
    /// nested class record is replaced by an instance.
    /// </summary>
    [Record]
    public struct Range
    {
        public float min, max;
    }

    [Record]
    public class BaseData
    {
        public int version = 1;
    }

    [Record]
    public class CarData : BaseData
    {
        public string title = "car";
        public bool manual;
        public float mass = 1200f;
        public double odometer = 12345.678;
        /// <summary>
        /// 2 to the power of 40 does not fit in 32 bits, so the default alone already needs a full
        /// long.
        /// </summary>
        public long serial = 1L << 40;
        public byte trim = 2;
        public Gear gear = Gear.Neutral;
        public Color tint = new(1f, 0.5f, 0.25f, 1f);
        public Vector2 v2 = new(1, 2);
        public Vector3 centreOfMass = new(0, -0.5f, 0.1f);
        public Vector4 v4 = new(1, 2, 3, 4);
        public Quaternion tilt = Quaternion.Identity;
        public Tyre spare = new();
        /// <summary>
        /// Starts as null, yet its key is still written, and after any read the field holds an
        /// instance.
        /// </summary>
        public Tyre? optional;
        public Wheel[] wheels = [new Wheel { name = "front" }];
        public List<float> ratios = [3.5f, 2.1f];
        public List<Tyre> tyreSets = new();
        public int[] codes = [];
        public Range limits;
        public SceneObject? owner;                  // engine reference: skipped
        public List<SceneObject> followers = new(); // engine references: skipped
        public Action? changed;                     // delegate: skipped
        /// <summary>
        /// The attribute keeps this public field out of the JSON too, so reading leaves it at 7.
        /// </summary>
        [NotCloned] public int scratch = 7;
        /// <summary>
        /// A private field is written when it carries [Editable], under its own name "secret"; the
        /// private runtime field below has no attribute and is left out.
        /// </summary>
        [Editable] float secret = 0.5f;
#pragma warning disable CS0414
        float runtime = 9f;                         // run-time state: skipped
#pragma warning restore CS0414

        public float Secret { get => secret; set => secret = value; }
    }

    /// <summary>
    /// Each value set here differs from the CarData default, so a field lost on the way shows up as
    /// its default. Several are edge cases: 1/3 has no exact decimal form, -0 has a sign that plain
    /// equality ignores, NaN is no JSON number, and long.MinValue, 255 and int.MaxValue sit at the
    /// limits of their types.
    /// </summary>
    static CarData Sample() => new()
    {
        version = 3,
        title = "Rally \"special\" ünï",
        manual = true,
        mass = 0.1f,
        odometer = 1.0 / 3.0,
        serial = long.MinValue,
        trim = 255,
        gear = Gear.Reverse,
        tint = new Color(0.1f, 0.2f, 0.3f, 0.4f),
        v2 = new(-1.5f, 1e-7f),
        centreOfMass = new(1f / 3f, float.MaxValue, -0f),
        v4 = new(5, 6, 7, 8),
        tilt = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f),
        spare = new Tyre { grip = 0.75f, slip = new(3, 4) },
        optional = new Tyre { grip = 2f },
        wheels = [new Wheel { name = "fl", radius = 0.35f, tyre = new Tyre { grip = 1.1f } }, new Wheel { name = "rr" }],
        ratios = [4.2f, 3f, float.NaN],
        tyreSets = [new Tyre(), new Tyre { grip = 0.9f }],
        codes = [1, -2, int.MaxValue],
        limits = new Range { min = -30f, max = 45.5f },
        scratch = 99,
        Secret = 0.125f,
    };

    [Fact]
    public void RoundTripKeepsEveryEditorField()
    {
        var original = Sample();
        string json = RecordJson.ToJson(original);
        var back = RecordJson.FromJson<CarData>(json);

        // Comparing the text again covers written fields without an assert of their own, such as
        // the slip of each tyre set. A field the writer forgot would be missing from both texts,
        // which is why the separate asserts below are needed.
        Assert.Equal(json, RecordJson.ToJson(back));
        Assert.Equal(3, back.version);
        Assert.Equal(original.title, back.title);
        Assert.True(back.manual);
        Assert.Equal(0.1f, back.mass);
        Assert.Equal(1.0 / 3.0, back.odometer);
        Assert.Equal(long.MinValue, back.serial);
        Assert.Equal((byte)255, back.trim);
        Assert.Equal(Gear.Reverse, back.gear);
        Assert.Equal(original.tint.R, back.tint.R);
        Assert.Equal(original.tint.A, back.tint.A);
        Assert.Equal(original.v2, back.v2);
        Assert.Equal(original.centreOfMass, back.centreOfMass);
        // -0 equals 0 in a float comparison, so the vector assert above cannot notice a lost sign.
        Assert.True(float.IsNegative(back.centreOfMass.Z));
        Assert.Equal(original.v4, back.v4);
        Assert.Equal(original.tilt, back.tilt);
        Assert.Equal(0.75f, back.spare.grip);
        Assert.Equal(new Vector2(3, 4), back.spare.slip);
        Assert.Equal(2f, back.optional!.grip);
        Assert.Equal(["fl", "rr"], back.wheels.Select(w => w.name));
        Assert.Equal(1.1f, back.wheels[0].tyre.grip);
        // The second wheel in Sample sets only its name, so its radius is the default 0.3.
        Assert.Equal(0.3f, back.wheels[1].radius);
        Assert.Equal(4.2f, back.ratios[0]);
        Assert.True(float.IsNaN(back.ratios[2]));
        Assert.Equal([1f, 0.9f], back.tyreSets.Select(t => t.grip));
        Assert.Equal([1, -2, int.MaxValue], back.codes);
        Assert.Equal(45.5f, back.limits.max);
        // A struct works as the root of a document too, not just as a field.
        Assert.Equal(-30f, RecordJson.FromJson<Range>(RecordJson.ToJson(original.limits)).min);
        Assert.Equal(0.125f, back.Secret);
        Assert.Equal(7, back.scratch); // excluded field keeps its constructed value
    }

    [Fact]
    public void OutputUsesShortestFloatsIntegerEnumsAndObjectsForMathTypes()
    {
        // 0.1f must appear as 0.1; widened to double it would print as 0.10000000149011612. Whole
        // floats such as -2 get no decimal point.
        Assert.Equal("{\"grip\":0.1,\"slip\":{\"x\":1.5,\"y\":-2}}", RecordJson.ToJson(new Tyre { grip = 0.1f, slip = new(1.5f, -2f) }));
        Assert.Equal("{\"name\":\"a\\\"b\",\"radius\":3.4028235E+38,\"tyre\":{\"grip\":1,\"slip\":{\"x\":0.1,\"y\":0.2}}}",
            RecordJson.ToJson(new Wheel { name = "a\"b", radius = float.MaxValue }));

        string json = RecordJson.ToJson(Sample());
        // The trailing comma pins the end of the number, so a value such as -10 would not match.
        Assert.Contains("\"gear\":-1,", json);
        Assert.Contains("\"tint\":{\"r\":0.1,\"g\":0.2,\"b\":0.3,\"a\":0.4}", json);
        Assert.Contains("\"v4\":{\"x\":5,\"y\":6,\"z\":7,\"w\":8}", json);
        Assert.Contains("\"codes\":[1,-2,2147483647]", json);
        // JSON has no NaN literal, so it is written as a quoted string, which the round trip reads
        // back as a float.
        Assert.Contains("\"ratios\":[4.2,3,\"NaN\"]", json);
        Assert.Contains("\"secret\":0.125", json);
        // The names are searched with their quotes, so only a complete key or string value can
        // match.
        foreach (var skipped in new[] { "owner", "followers", "changed", "scratch", "runtime" })
            Assert.DoesNotContain($"\"{skipped}\"", json);
    }

    [Fact]
    public void KeysFollowDeclarationOrderBaseClassFirst()
    {
        string json = RecordJson.ToJson(new CarData());
        string[] order = ["version", "title", "manual", "mass", "odometer", "serial", "trim", "gear", "tint", "v2", "centreOfMass", "v4", "tilt", "spare", "optional", "wheels", "ratios", "tyreSets", "codes", "limits", "secret"];
        var positions = order.Select(k => json.IndexOf($"\"{k}\":", StringComparison.Ordinal)).ToArray();
        // This check must accompany the sorting one: a missing first key would give -1, which
        // still sorts in front and would go unnoticed.
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
        Assert.StartsWith("{\"version\":1,", json);
    }

    [Fact]
    public void MissingKeysKeepDefaultsAndUnknownKeysAreIgnored()
    {
        var fresh = new CarData();
        // The unknown "nope" holds a nested array and object that must be skipped as a whole, or
        // "spare" after it would be misread. An unknown key inside the nested record is ignored in
        // the same way.
        var back = RecordJson.FromJson<CarData>("{\"mass\":900.5,\"nope\":[1,{\"deep\":true}],\"spare\":{\"grip\":0.5,\"extra\":null}}");
        Assert.Equal(900.5f, back.mass);
        Assert.Equal(0.5f, back.spare.grip);
        Assert.Equal(fresh.spare.slip, back.spare.slip); // missing inside a nested record too
        Assert.Equal(fresh.version, back.version);
        Assert.Equal(fresh.tint, back.tint);
        Assert.Equal(fresh.ratios, back.ratios);
        Assert.Equal("front", Assert.Single(back.wheels).name);

        // Partial maths objects keep their other components.
        var partial = RecordJson.FromJson<CarData>("{\"centreOfMass\":{\"y\":2},\"tint\":{\"a\":0}}");
        Assert.Equal(new Vector3(0, 2, 0.1f), partial.centreOfMass);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0f), partial.tint);
    }

    /// <summary>
    /// With {} the missing optional is still filled in, although a new CarData has null there. In
    /// the second case explicit nulls give default instances: spare gets grip 1, the null array
    /// element becomes a wheel with its own tyre, and tyreSets becomes a list.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"spare\":null,\"optional\":null,\"wheels\":[null],\"tyreSets\":null}")]
    public void NestedRecordsAreNeverNull(string json)
    {
        var back = RecordJson.FromJson<CarData>(json);
        Assert.NotNull(back.spare);
        Assert.Equal(1f, back.spare.grip);
        Assert.NotNull(back.optional);
        Assert.All(back.wheels, w => Assert.NotNull(w.tyre));
        Assert.NotNull(back.tyreSets);
    }

    [Fact]
    public void FromJsonIntoOverwritesOnlyThePresentKeys()
    {
        var target = Sample();
        // The empty array replaces the two wheels of Sample instead of merging with them. The
        // untouched fields keep the target's values, 0.1 and 0.75, not the constructor's 1200 and
        // 1.
        RecordJson.FromJsonInto("{\"title\":\"edited\",\"gear\":5,\"wheels\":[]}", target);
        Assert.Equal("edited", target.title);
        Assert.Equal(Gear.Fifth, target.gear);
        Assert.Empty(target.wheels);
        Assert.Equal(0.1f, target.mass);
        Assert.Equal(0.75f, target.spare.grip);
    }

    /// <summary>
    /// Values are not coerced: a quoted number, a fraction for an int, 3000000000 (above
    /// int.MaxValue) and 256 for a byte all fail. The message gives the path with dots and
    /// zero-based indexes, so the second wheel's bad radius is 'wheels[1].radius'. The closing
    /// quote matters, as 'spare' does not match 'spare.grip'. In the last two cases the syntax
    /// itself is broken, and the key named is the last one read, 'mass'.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":\"3\"}", "'version'")]
    [InlineData("{\"version\":3.5}", "'version'")]
    [InlineData("{\"version\":3000000000}", "'version'")]
    [InlineData("{\"trim\":256}", "'trim'")]
    [InlineData("{\"manual\":1}", "'manual'")]
    [InlineData("{\"title\":[]}", "'title'")]
    [InlineData("{\"gear\":\"First\"}", "'gear'")]
    [InlineData("{\"mass\":null}", "'mass'")]
    [InlineData("{\"tint\":[1,1,1,1]}", "'tint'")]
    [InlineData("{\"tint\":{\"r\":\"red\"}}", "'tint.r'")]
    [InlineData("{\"spare\":{\"grip\":true}}", "'spare.grip'")]
    [InlineData("{\"spare\":5}", "'spare'")]
    [InlineData("{\"wheels\":[{\"name\":\"a\"},{\"radius\":\"big\"}]}", "'wheels[1].radius'")]
    [InlineData("{\"wheels\":[{\"tyre\":{\"slip\":{\"x\":false}}}]}", "'wheels[0].tyre.slip.x'")]
    [InlineData("{\"ratios\":{}}", "'ratios'")]
    [InlineData("{\"limits\":null}", "'limits'")]
    [InlineData("{\"limits\":{\"max\":\"high\"}}", "'limits.max'")]
    [InlineData("{\"codes\":[1,null]}", "'codes[1]'")]
    [InlineData("{\"title\":\"ok\",\"mass\":12,", "'mass'")]
    [InlineData("{\"title\":\"ok\",\"mass\":1x}", "'mass'")]
    public void BadValuesThrowNamingTheKey(string json, string key)
    {
        var e = Assert.Throws<FormatException>(() => RecordJson.FromJson<CarData>(json));
        Assert.Contains(key, e.Message);
        Assert.False(RecordJson.TryFromJson<CarData>(json, out _));
    }

    /// <summary>
    /// The last three are valid JSON with the wrong kind of root. A root null is refused too,
    /// unlike a null for a nested class record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    public void TextThatIsNotAnObjectThrows(string json)
    {
        Assert.Throws<FormatException>(() => RecordJson.FromJson<CarData>(json));
        Assert.False(RecordJson.TryFromJson<CarData>(json, out _));
    }

    [Fact]
    public void TryFromJsonReturnsTheRecord()
    {
        Assert.True(RecordJson.TryFromJson<Tyre>("{\"grip\":0.25}", out var t));
        Assert.Equal(0.25f, t.grip);
    }

    /// <summary>
    /// Carries no [Record] attribute, yet it is accepted as a root type and its next field is
    /// followed.
    /// </summary>
    public class Node
    {
        public int value;
        public Node? next;
    }

    [Fact]
    public void SelfReferenceIsCutOffInsteadOfOverflowing()
    {
        var n = new Node { value = 1 };
        n.next = n;
        // The host must exist before ToJson runs, because its log is where the warning about the
        // cut is looked up.
        using var host = Host.Headless();
        string json = RecordJson.ToJson(n);
        // The cycle is followed at least one level down before it is cut, so the read-back below
        // finds a next node with value 1.
        Assert.StartsWith("{\"value\":1,\"next\":{\"value\":1,", json);
        Assert.True(host.Log.Contains("cut off", LogLevel.Warning));
        // Reading it back gives a finite chain.
        var back = RecordJson.FromJson<Node>(json);
        Assert.Equal(1, back.next!.value);
    }

    [Record]
    public class Named { public string name = "x"; }

    /// <summary>
    /// Both escapes are well-formed JSON but are lone halves of a surrogate pair, a high one as a
    /// value and a low one as a key, so they cannot be decoded to text. They must surface as
    /// FormatException, and TryFromJson must return false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"\\ud800\"}")]
    [InlineData("{\"\\udc00\":1}")]
    public void Undecodable_strings_are_a_format_error_not_a_crash(string text)
    {
        Assert.Throws<FormatException>(() => RecordJson.FromJson<Named>(text));
        Assert.False(RecordJson.TryFromJson<Named>(text, out _));
    }
}
