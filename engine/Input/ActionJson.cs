/*
 * Turns JSON definition text into an ActionAsset in one pass, checking names and control paths as
 * it goes. Parse reads the schemes first, because bindings are checked against their names, then
 * walks maps, ParseAction and ParseBinding down to Simple, which resolves one control path. A
 * single Probes instance is passed through the whole parse, so each device kind is built at most
 * once. Small readers check the JSON types, and a "where" text travels with each element so that
 * errors name the place. Any failure throws, and the partly built asset is not returned.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Sandbox.Engine.Input;

/// <summary>Builds an action asset from our definition text; every problem becomes a FormatException naming it.</summary>
internal static class ActionJson
{
    /// <summary>
    /// Position in these arrays is the slot in composite.parts, and the names also go into part
    /// names and derived ids. For vector2, up is 0, down 1, left 2 and right 3.
    /// </summary>
    static readonly string[] Axis1DParts = { "negative", "positive" };
    static readonly string[] Vector2Parts = { "up", "down", "left", "right" };

    public static ActionAsset Parse(string text)
    {
        // Also catches null, which JsonDocument.Parse would report as an ArgumentNullException
        // instead of a FormatException.
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException("input definition text is empty");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"input definition is not valid JSON: {e.Message}", e); }
        // Elements read from the document become invalid once it is disposed, so the asset must
        // keep strings and parsed values, not a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("input definition must be a JSON object");
            // The fallback covers a missing or null name; an empty string stays empty. The name
            // starts every derived id seed, so renaming the asset changes all ids not given
            // explicitly.
            var assetName = OptString(root, "name", "input definition") ?? "Input";
            var probes = new Probes();
            var asset = new ActionAsset(assetName);

            var schemeNames = new List<string>();
            if (root.TryGetProperty("schemes", out var schemesEl))
            {
                var list = new List<ControlScheme>();
                int i = 0;
                foreach (var s in Array(schemesEl, "schemes"))
                {
                    var where = $"scheme {i}";
                    Obj(s, where);
                    var name = ReqString(s, "name", where);
                    // Ignores case because FindSchemeIndex does too, and a second "gamepad" beside
                    // "Gamepad" could not be found by name.
                    if (schemeNames.Exists(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)))
                        throw new FormatException($"scheme '{name}' is defined twice");
                    var devs = new List<ControlSchemeDevice>();
                    if (s.TryGetProperty("devices", out var dl))
                        foreach (var d in Array(dl, $"scheme '{name}' devices"))
                        {
                            Obj(d, $"a device of scheme '{name}'");
                            var dev = ReqString(d, "device", $"a device of scheme '{name}'");
                            // The check uses the normalised name, so "<Gamepad>" passes as
                            // "gamepad", while the scheme keeps the spelling from the text.
                            if (!probes.IsLayout(Layout(dev))) throw new FormatException($"scheme '{name}' names unknown device '{dev}'");
                            devs.Add(new ControlSchemeDevice(dev, OptBool(d, "optional", $"device '{dev}' of scheme '{name}'")));
                        }
                    schemeNames.Add(name);
                    list.Add(new ControlScheme(name, devs.ToArray()));
                    i++;
                }
                asset.schemes = list.ToArray();
            }

            // Maps are required, though the array may be empty. Schemes may be absent, but then a
            // binding that names one is rejected.
            if (!root.TryGetProperty("maps", out var mapsEl)) throw new FormatException("input definition has no 'maps'");
            int mi = 0;
            foreach (var m in Array(mapsEl, "maps"))
            {
                var where = $"map {mi}";
                Obj(m, where);
                var mapName = ReqString(m, "name", where);
                // ActionAsset.FindAction splits "map/Name" at the first slash, so a map name
                // containing one could not be addressed that way.
                if (mapName.Contains('/')) throw new FormatException($"map name '{mapName}' must not contain '/'");
                if (asset.maps.Exists(x => string.Equals(x.Name, mapName, StringComparison.OrdinalIgnoreCase)))
                    throw new FormatException($"map '{mapName}' is defined twice");
                var map = new ActionMap(asset, mapName, Id(m, $"map '{mapName}'", assetName + "/" + mapName));
                if (m.TryGetProperty("actions", out var actionsEl))
                {
                    int ai = 0;
                    foreach (var a in Array(actionsEl, $"map '{mapName}' actions"))
                    {
                        ParseAction(a, map, ai, schemeNames, probes, assetName);
                        ai++;
                    }
                }
                asset.maps.Add(map);
                // Appending each map's finished list keeps the asset-wide order: map by map, and
                // within a map in definition order.
                asset.bindings.AddRange(map.bindings);
                mi++;
            }
            return asset;
        }
    }

    static void ParseAction(JsonElement a, ActionMap map, int index, List<string> schemeNames, Probes probes, string assetName)
    {
        var where = $"action {index} of map '{map.Name}'";
        Obj(a, where);
        var name = ReqString(a, "name", where);
        where = $"action '{map.Name}/{name}'";
        if (map.actions.Exists(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase)))
            throw new FormatException($"{where} is defined twice");
        // A missing kind means "value". The text is lowercased for the match, but the error
        // message shows it as written.
        var kindText = OptString(a, "kind", where) ?? "value";
        var kind = kindText.ToLowerInvariant() switch
        {
            "button" => ActionKind.Button,
            "value" => ActionKind.Value,
            "passthrough" or "pass-through" => ActionKind.PassThrough,
            _ => throw new FormatException($"{where} has unknown kind '{kindText}' (button, value or passthrough)"),
        };
        // The default depends on the kind, yet "button" and "float" both end up as
        // ActionValueType.Float.
        var typeText = OptString(a, "valueType", where) ?? (kind == ActionKind.Button ? "button" : "float");
        var valueType = typeText.ToLowerInvariant() switch
        {
            "float" or "axis" or "button" => ActionValueType.Float,
            "vector2" => ActionValueType.Vector2,
            _ => throw new FormatException($"{where} has unknown valueType '{typeText}' (float or vector2)"),
        };
        if (kind == ActionKind.Button && valueType != ActionValueType.Float)
            throw new FormatException($"{where} is a button and can only read as float");
        // Created before its bindings because each binding points back to it. A derived id hashes
        // a seed such as "Input/Player/Move".
        var action = new GameAction(map, name, Id(a, where, assetName + "/" + map.Name + "/" + name), kind, valueType);
        if (a.TryGetProperty("bindings", out var bl))
        {
            int bi = 0;
            foreach (var b in Array(bl, $"{where} bindings"))
            {
                ParseBinding(b, action, $"binding {bi} of {where}", schemeNames, probes, assetName + "/" + map.Name + "/" + name + "#" + bi);
                bi++;
            }
        }
        // Sized after the binding loop, with one entry per top-level binding. One plain binding
        // plus a four-part composite gives six entries in bindings but two in topBindings, so both
        // arrays have length 2.
        action.lastValues = new System.Numerics.Vector2[action.topBindings.Count];
        action.lastMagnitudes = new float[action.topBindings.Count];
        // Added last, so the duplicate check above compares with earlier actions of the map and
        // not with this one.
        map.actions.Add(action);
    }

    /// <summary>
    /// Adds one plain binding, or a composite followed by its parts. idSeed ends in the binding's
    /// index, for example "Input/Player/Move#0", so reordering bindings changes their derived ids.
    /// </summary>
    static void ParseBinding(JsonElement b, GameAction action, string where, List<string> schemeNames, Probes probes, string idSeed)
    {
        Obj(b, where);
        var schemes = StringList(b, "schemes", where, ';');
        foreach (var s in schemes)
            if (!schemeNames.Exists(n => string.Equals(n, s, StringComparison.OrdinalIgnoreCase)))
                throw new FormatException($"{where} names unknown scheme '{s}'");
        var procText = StringList(b, "processors", where, ';');
        var procs = ParseProcessors(procText, where);
        bool hasControl = b.TryGetProperty("control", out _), hasComposite = b.TryGetProperty("composite", out _);
        // Equal flags mean both or neither are present. A property set to null counts as present
        // here and is then rejected by ReqString.
        if (hasControl == hasComposite) throw new FormatException($"{where} needs exactly one of 'control' or 'composite'");
        var map = action.Map;

        if (hasControl)
        {
            var path = ReqString(b, "control", where);
            var binding = Simple(path, where, probes);
            binding.Schemes = schemes; binding.Processors = procText; binding.processors = procs;
            binding.Name = OptString(b, "name", where) ?? "";
            binding.Id = Id(b, where, idSeed);
            binding.Action = action;
            // The action's bindings and the map's bindings hold everything, including parts;
            // topBindings leaves parts out and determines the size of the action's value arrays.
            action.bindings.Add(binding); action.topBindings.Add(binding); map.bindings.Add(binding);
            return;
        }

        var kindText = ReqString(b, "composite", where);
        var (kind, partNames) = kindText.ToLowerInvariant() switch
        {
            "axis1d" or "1daxis" => (CompositeKind.Axis1D, Axis1DParts),
            "vector2" or "2dvector" => (CompositeKind.Vector2, Vector2Parts),
            _ => throw new FormatException($"{where} has unknown composite '{kindText}' (axis1d or vector2)"),
        };
        // A button action may use a vector2 composite although its value type is Float; other
        // actions must read as Vector2.
        if (kind == CompositeKind.Vector2 && action.ValueType != ActionValueType.Vector2 && action.Kind != ActionKind.Button)
            throw new FormatException($"{where}: a vector2 composite needs an action with valueType vector2");
        // Path holds the canonical kind name, so "2DVector" in the text is stored as "vector2".
        var composite = new ActionBinding
        {
            Path = kind == CompositeKind.Axis1D ? "axis1d" : "vector2",
            Schemes = schemes, Processors = procText, processors = procs,
            Name = OptString(b, "name", where) ?? "",
            Id = Id(b, where, idSeed), IsComposite = true, composite = kind, Action = action,
        };
        // Without a mode, normalised keeps the initial value that ActionBinding gives it.
        var mode = OptString(b, "mode", where);
        if (mode is not null)
        {
            if (kind != CompositeKind.Vector2) throw new FormatException($"{where}: 'mode' applies to vector2 composites only");
            composite.normalised = mode.ToLowerInvariant() switch
            {
                "digital" => false,
                "normalised" or "normalized" => true,
                _ => throw new FormatException($"{where} has unknown mode '{mode}' (digital or normalised)"),
            };
        }
        if (!b.TryGetProperty("parts", out var partsEl) || partsEl.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{where}: composite '{kindText}' needs a 'parts' object");
        // Parts that the definition leaves out stay null in their slot, so code reading this array
        // must allow for gaps.
        composite.parts = new ActionBinding?[partNames.Length];
        // The composite goes in before its parts, which gives the order that ActionAsset.Bindings
        // promises. Parts are later added to two of these lists, not to topBindings.
        action.bindings.Add(composite); action.topBindings.Add(composite); map.bindings.Add(composite);
        int pi = 0;
        foreach (var p in partsEl.EnumerateObject())
        {
            // The slot comes from the name, while the binding lists follow the text. With "right"
            // written before "up", right is listed first but sits in slot 3, and up in slot 0.
            int slot = System.Array.FindIndex(partNames, n => string.Equals(n, p.Name, StringComparison.OrdinalIgnoreCase));
            if (slot < 0) throw new FormatException($"{where}: unknown part '{p.Name}' for composite '{kindText}' ({string.Join(", ", partNames)})");
            // Slots match without regard to case, so "Up" and "up" collide here.
            if (composite.parts[slot] is not null) throw new FormatException($"{where}: part '{p.Name}' is given twice");
            string path;
            IReadOnlyList<string> partProcText = System.Array.Empty<string>();
            var partWhere = $"part '{p.Name}' of {where}";
            // The short form is a bare path. An empty string gets past this line, but Simple
            // rejects it for lacking a slash.
            if (p.Value.ValueKind == JsonValueKind.String) path = p.Value.GetString()!;
            else if (p.Value.ValueKind == JsonValueKind.Object)
            {
                path = ReqString(p.Value, "control", partWhere);
                partProcText = StringList(p.Value, "processors", partWhere, ';');
            }
            else throw new FormatException($"{partWhere} must be a control path or an object with 'control'");
            var part = Simple(path, partWhere, probes);
            // Parts share the composite's scheme list; processors can be given per part in the
            // object form.
            part.Schemes = schemes; part.Processors = partProcText; part.processors = ParseProcessors(partProcText, partWhere);
            part.Name = partNames[slot]; part.IsPartOfComposite = true; part.Action = action;
            // The short form has no object to hold an id, so a default element is passed and Id
            // derives one from a seed such as "Input/Player/Move#0/up".
            part.Id = Id(p.Value.ValueKind == JsonValueKind.Object ? p.Value : default, partWhere, idSeed + "/" + partNames[slot]);
            composite.parts[slot] = part;
            action.bindings.Add(part); map.bindings.Add(part);
            pi++;
        }
        if (pi == 0) throw new FormatException($"{where}: composite '{kindText}' has no parts");
    }

    /// <summary>
    /// Checks a path against a probe device and returns a binding without owner, id, schemes or
    /// processors, which the caller must fill in.
    /// </summary>
    static ActionBinding Simple(string path, string where, Probes probes)
    {
        var p = path.Trim();
        // Splits at the first slash, so later ones stay in the control name: "<Gamepad>/a/b" gives
        // layout "gamepad" and control "a/b". A slash at either end leaves one half empty and is
        // refused.
        int slash = p.IndexOf('/');
        if (slash <= 0 || slash == p.Length - 1) throw new FormatException($"{where}: control path '{path}' must be device/control");
        var layout = Layout(p[..slash]);
        var control = p[(slash + 1)..];
        var probe = probes.Get(layout) ?? throw new FormatException($"{where}: unknown device '{p[..slash]}' in control path '{path}'");
        if (probe.FindControl(control) is null) throw new FormatException($"{where}: device '{layout}' has no control '{control}' (path '{path}')");
        return new ActionBinding { Path = layout + "/" + control, layout = layout, controlName = control };
    }

    /// <summary>
    /// Brackets are optional and case is dropped: "&lt;Keyboard&gt;" and "keyboard" both give
    /// "keyboard", the form that Probes expects as its key.
    /// </summary>
    static string Layout(string s) => s.Trim().Trim('<', '>').ToLowerInvariant();

    /// <summary>
    /// Keeps the processors in listed order, one per text entry.
    /// </summary>
    static Processor[] ParseProcessors(IReadOnlyList<string> list, string where)
    {
        if (list.Count == 0) return System.Array.Empty<Processor>();
        var r = new Processor[list.Count];
        for (int i = 0; i < r.Length; i++)
        {
            // Rethrown so that the message also says which binding or part holds the bad
            // processor; the first exception stays attached as the inner one.
            try { r[i] = Processor.Parse(list[i]); }
            catch (FormatException e) { throw new FormatException($"{where}: {e.Message}", e); }
        }
        return r;
    }

    // ---- small readers ----

    static void Obj(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be a JSON object");
    }

    /// <summary>
    /// Inside this class the method's name hides System.Array, which is why the type is written
    /// with its namespace elsewhere.
    /// </summary>
    static JsonElement.ArrayEnumerator Array(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"'{where}' must be an array");
        return e.EnumerateArray();
    }

    /// <summary>
    /// Rejects a missing, null, non-string or blank property, so callers get a trimmed string with
    /// at least one character.
    /// </summary>
    static string ReqString(JsonElement e, string prop, string where)
    {
        if (!e.TryGetProperty(prop, out var v)) throw new FormatException($"{where} has no '{prop}'");
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"'{prop}' of {where} must be a string");
        var s = v.GetString()!;
        if (s.Trim().Length == 0) throw new FormatException($"'{prop}' of {where} is empty");
        return s.Trim();
    }

    /// <summary>
    /// Missing and null both return null, which lets callers apply defaults with ??. A blank string
    /// comes back as empty, not as null.
    /// </summary>
    static string? OptString(JsonElement e, string prop, string where)
    {
        if (!e.TryGetProperty(prop, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"'{prop}' of {where} must be a string");
        return v.GetString()!.Trim();
    }

    static bool OptBool(JsonElement e, string prop, string where)
    {
        // Missing or null counts as false, but the text "true" in quotes is an error.
        if (!e.TryGetProperty(prop, out var v) || v.ValueKind == JsonValueKind.Null) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"'{prop}' of {where} must be true or false"),
        };
    }

    /// <summary>An array of strings, or one string split at the separator.</summary>
    static IReadOnlyList<string> StringList(JsonElement e, string prop, string where, char separator)
    {
        if (!e.TryGetProperty(prop, out var v) || v.ValueKind == JsonValueKind.Null) return System.Array.Empty<string>();
        var r = new List<string>();
        if (v.ValueKind == JsonValueKind.String)
        {
            // Entries are trimmed and blank ones dropped, so "A; ;B" yields "A" and "B".
            foreach (var s in v.GetString()!.Split(separator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) r.Add(s);
        }
        else if (v.ValueKind == JsonValueKind.Array)
        {
            // Array items are not split at the separator: ["A;B"] stays a single entry.
            foreach (var x in v.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.String) throw new FormatException($"'{prop}' of {where} must list strings");
                var s = x.GetString()!.Trim();
                if (s.Length > 0) r.Add(s);
            }
        }
        else throw new FormatException($"'{prop}' of {where} must be a string or an array of strings");
        return r.ToArray();
    }

    /// <summary>The given id, or one derived from the element's place in the definition (stable across runs).</summary>
    static Guid Id(JsonElement e, string where, string seed)
    {
        // The kind test comes first because TryGetProperty throws on an element that is not an
        // object, such as the default one passed for short-form parts.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("id", out var v) && v.ValueKind != JsonValueKind.Null)
        {
            if (v.ValueKind != JsonValueKind.String || !Guid.TryParse(v.GetString(), out var g))
                throw new FormatException($"'id' of {where} is not a GUID");
            return g;
        }
        // MD5 serves as a repeatable mapping from seed to 16 bytes, the size of a Guid. Altering
        // the seed layout, the encoding or the bit changes below gives different ids to elements
        // without an explicit one.
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(seed));
        hash[6] = (byte)((hash[6] & 0x0F) | 0x30);
        hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
        return new Guid(hash);
    }

    /// <summary>One device of each kind, used only to check control paths.</summary>
    sealed class Probes
    {
        /// <summary>
        /// Exact comparison is enough because callers pass names already lowercased by Layout.
        /// </summary>
        readonly Dictionary<string, InputDevice> byLayout = new(StringComparer.Ordinal);

        /// <summary>
        /// Builds the device on first request and reuses it for later paths. An unknown layout
        /// returns null, which callers turn into an error naming the device.
        /// </summary>
        public InputDevice? Get(string layout)
        {
            if (byLayout.TryGetValue(layout, out var d)) return d;
            d = layout switch
            {
                "keyboard" => new Keyboard(),
                "mouse" => new Mouse(),
                "gamepad" => new Gamepad(0),
                "joystick" => new Joystick(0, 32, 64),
                "touchscreen" => new Touchscreen(),
                "accelerometer" => new Accelerometer(),
                _ => null,
            };
            if (d is not null) byLayout[layout] = d;
            return d;
        }

        public bool IsLayout(string layout) => Get(layout) is not null;
    }
}
