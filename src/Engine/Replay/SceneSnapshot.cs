/*
 * Turns the live state into one indented JSON document, in a form that SnapshotDiff can compare
 * field by field. Write fixes the order of the sections, and WriteTree adds the objects of each
 * scene. For a component, MembersOf picks the members to show by reflection, WriteMember reads
 * each one and WriteValue chooses its JSON form. The helpers share one forward-only writer, so
 * each must close whatever it opens before it returns.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Duoform.Engine;

/// <summary>
/// The running game as JSON: the loaded scenes with every object (path, name, tag, layer,
/// active flags, world pose, scale, parent) and its components' public fields and those marked
/// <see cref="SnapshotFieldAttribute"/> (references as object paths), the clocks and time scale,
/// the stored settings, the audio listener and every audio source, and the UI panels that are
/// active with the texts they show.
/// </summary>
public static class SceneSnapshot
{
    /// <summary>
    /// Reflection results by component type, filled on first use in MembersOf and touched only
    /// under its lock.
    /// </summary>
    private static readonly Dictionary<Type, (FieldInfo[] Fields, PropertyInfo[] Props)> Members = new();

    public static string Capture()
    {
        using var ms = new MemoryStream();
        // The writer has its own inner scope because it buffers: disposing it flushes the rest
        // into the stream, and ToArray below would otherwise return cut-off JSON.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            Write(w);
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static void Save(string path)
    {
        // The path is made full first, so a bare file name resolves to the current directory; the
        // result is null only for a root, where there is nothing to create.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllText(path, Capture());
        Log.Info($"Snapshot written to {path}.");
    }

    /// <summary>
    /// Writes one complete JSON object, so the writer must stand where a value is allowed. Flushing
    /// is left to the caller, as Capture does by disposing its writer.
    /// </summary>
    public static void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteStartObject("time");
        w.WriteNumber("frame", Time.FrameCount);
        w.WriteNumber("scaledTime", Time.ScaledTime);
        w.WriteNumber("realTime", Time.RealtimeSinceStartup);
        w.WriteNumber("timeScale", Time.TimeScale);
        w.WriteEndObject();
        w.WriteString("activeScene", SceneManager.ActiveScene.Name);
        w.WriteStartArray("scenes");
        foreach (var scene in Runtime.AllScenes())
        {
            // The hidden scene is left out here, while SceneChecksum does not filter it: a
            // checksum can differ because of an object that no snapshot shows.
            if (scene == Runtime.HiddenScene) continue;
            w.WriteStartObject();
            w.WriteString("name", scene.Name);
            w.WriteNumber("buildIndex", scene.BuildIndex);
            w.WriteStartArray("objects");
            foreach (var root in scene.RootsInternal) WriteTree(w, root);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("settings");
        foreach (var (k, v) in Settings.All())
        {
            // The stored type decides the JSON type: int and float settings become numbers and the
            // rest strings, so a setting that changes from 1 to "1" shows up as a difference.
            switch (v)
            {
                case int i: w.WriteNumber(k, i); break;
                case float f: w.WriteNumber(k, f); break;
                default: w.WriteString(k, v.ToString()); break;
            }
        }
        w.WriteEndObject();
        WriteAudio(w);
        WriteUi(w);
        w.WriteEndObject();
    }

    /// <summary>The listener's volume and pause, and each source's clip and whether it sounds.</summary>
    private static void WriteAudio(Utf8JsonWriter w)
    {
        w.WriteStartObject("audio");
        w.WriteNumber("volume", AudioListener.Volume);
        w.WriteBoolean("paused", AudioListener.Pause);
        w.WriteStartArray("sources");
        var sources = new List<AudioSource>();
        EngineObject.FindObjectsOfType(sources, includeInactive: true);
        foreach (var s in sources)
        {
            w.WriteStartObject();
            w.WriteString("object", PathOf(s.GameObject));
            if (s.Clip is { } clip) w.WriteString("clip", clip.Name); else w.WriteNull("clip");
            w.WriteBoolean("enabled", s.IsActiveAndEnabled);
            w.WriteBoolean("playing", s.IsPlaying);
            w.WriteBoolean("paused", s.IsPaused);
            w.WriteNumber("volume", s.Volume);
            w.WriteNumber("time", s.Time);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Each canvas's panels (its direct children), whether they are up, and the texts an active one shows.</summary>
    private static void WriteUi(Utf8JsonWriter w)
    {
        w.WriteStartArray("ui");
        var texts = new List<Text>();
        foreach (var canvas in EngineObject.FindObjectsOfType<Canvas>())
        {
            // The search starts at the parent so that the canvas does not find itself. A canvas
            // without a parent gives null and is kept.
            if (canvas.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is not null) continue; // nested canvases group only
            foreach (var panel in canvas.Transform.Children)
            {
                var go = panel.GameObject;
                w.WriteStartObject();
                w.WriteString("canvas", canvas.GameObject.Name);
                w.WriteString("panel", go.Name);
                w.WriteBoolean("active", go.ActiveInHierarchy);
                w.WriteStartArray("texts");
                // An inactive panel still gets its entry, with an empty texts array, so entries
                // keep one shape and panel positions do not shift when one is hidden.
                if (go.ActiveInHierarchy)
                {
                    go.GetComponentsInChildren(texts);
                    foreach (var t in texts)
                        if (t.Enabled && t.Value.Length > 0) w.WriteStringValue(t.Value);
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
    }

    /// <summary>"Root/Child/Name" of an object; components add " (Type)" when referenced.</summary>
    public static string PathOf(GameObject go)
    {
        // Names are collected from the object up to its root, then reversed. They are neither
        // unique nor escaped: two siblings of the same name share a path.
        var parts = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// Writes the object, then its descendants depth first. The object is closed before its
    /// children are written, so "objects" is a flat array and the hierarchy shows only in "path"
    /// and "parent"; deep scenes do not nest the JSON deeper.
    /// </summary>
    private static void WriteTree(Utf8JsonWriter w, GameObject go)
    {
        // Returning here drops the whole subtree, not just this object. One shared bit with the
        // HideAndDontSave mask is enough to be skipped.
        if (!go.IsAlive || (go.HideFlags & HideFlags.HideAndDontSave) != 0) return;
        var t = go.Transform;
        w.WriteStartObject();
        w.WriteString("path", PathOf(go));
        w.WriteString("name", go.Name);
        w.WriteString("tag", go.Tag);
        w.WriteNumber("layer", go.Layer);
        w.WriteBoolean("activeSelf", go.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", go.ActiveInHierarchy);
        WriteVector(w, "position", t.Position);
        WriteVector(w, "rotation", t.EulerAngles);
        WriteVector(w, "scale", t.LocalScale);
        if (t.Parent is { } p) w.WriteString("parent", PathOf(p.GameObject)); else w.WriteNull("parent");
        w.WriteStartArray("components");
        foreach (var c in go.ComponentsInternal)
        {
            // The Transform is skipped because its pose and parent are already written on the
            // object itself.
            if (c is Transform || !c.IsAlive) continue;
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            w.WriteBoolean("enabled", c.Enabled);
            var (fields, props) = MembersOf(c.GetType());
            // The read is passed as a delegate so that it runs inside WriteMember's try block.
            foreach (var f in fields) WriteMember(w, f.Name, () => f.GetValue(c));
            foreach (var pr in props) WriteMember(w, pr.Name, () => pr.GetValue(c));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        foreach (var child in t.ChildrenInternal) WriteTree(w, child.GameObject);
    }

    private static (FieldInfo[], PropertyInfo[]) MembersOf(Type type)
    {
        // The lock is held while the lists are built, so two threads cannot fill the dictionary at
        // once.
        lock (Members)
        {
            if (Members.TryGetValue(type, out var m)) return m;
            // Public fields, inherited ones included, except delegates and those marked
            // NonSerialized; then the marked non-public ones. Reflection promises no order, so
            // sorting by metadata token keeps the output steady between captures.
            var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public)
                .Where(f => !f.IsDefined(typeof(NonSerializedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                .Concat(NonPublicFields(type).Where(f => f.IsDefined(typeof(SnapshotFieldAttribute))))
                .OrderBy(f => f.MetadataToken).ToArray();
            // Engine widgets keep their state in properties (a text's string, a slider's value).
            bool engineType = type.Assembly == typeof(SceneSnapshot).Assembly;
            // A marked property is shown whatever its type or access. An unmarked one needs a
            // public getter, a simple type and a component class from the engine's own assembly.
            // The test is on the component's class, not the declaring one: a game class derived
            // from an engine widget shows only its marked properties.
            var props = type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && (p.IsDefined(typeof(SnapshotFieldAttribute))
                            || (engineType && p.GetMethod!.IsPublic && p.DeclaringType != typeof(Component)
                                && p.DeclaringType != typeof(EngineObject) && IsSimple(p.PropertyType))))
                .OrderBy(p => p.Name, StringComparer.Ordinal).ToArray();
            m = (fields, props);
            Members[type] = m;
            return m;
        }
    }

    // Private fields are declared per class: walk the bases (up to the engine's component) for them.
    private static IEnumerable<FieldInfo> NonPublicFields(Type type)
    {
        // DeclaredOnly makes each level yield just its own fields; without it a protected field of
        // a base would come back once for each class below it too.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>
    /// Keeps object references and collections out of the unmarked engine properties.
    /// </summary>
    private static bool IsSimple(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion);

    /// <summary>
    /// The value is read before its name is written, so a getter that throws leaves no dangling
    /// property name. The error's type stands in as the value; reflection wraps a property getter's
    /// exception, which gives "&lt;TargetInvocationException&gt;".
    /// </summary>
    private static void WriteMember(Utf8JsonWriter w, string name, Func<object?> get)
    {
        object? value;
        try { value = get(); }
        catch (Exception e) { w.WriteString(name, "<" + e.GetType().Name + ">"); return; }
        w.WritePropertyName(name);
        WriteValue(w, value, 0);
    }

    /// <summary>
    /// The first matching case wins, so string must come before IEnumerable, or text would be
    /// written as an array of characters. Depth is 0 for a member's own value and grows by one per
    /// enclosing list.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            // JSON has no NaN or infinity and the writer throws on them, so they are written as
            // strings.
            case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(f.ToString()); return;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString()); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v2: w.WriteStartArray(); w.WriteNumberValue(v2.X); w.WriteNumberValue(v2.Y); w.WriteEndArray(); return;
            case Vector3 v3: WriteVectorValue(w, v3); return;
            case Quaternion q: WriteVectorValue(w, Rotations.ToEuler(q)); return;
            // A reference to a destroyed object is written as null, like an unset one.
            case GameObject go: if (go.IsAlive) w.WriteStringValue(PathOf(go)); else w.WriteNullValue(); return;
            case Component c: if (c.IsAlive) w.WriteStringValue(PathOf(c.GameObject) + " (" + c.GetType().Name + ")"); else w.WriteNullValue(); return;
            case EngineObject: w.WriteNullValue(); return;
            // Lists open at depths 0 and 1 only: in a list of lists of lists, the innermost ones
            // fall to the default case and are written as their ToString text.
            case IEnumerable list when depth < 2:
                w.WriteStartArray();
                int n = 0;
                foreach (var item in list)
                {
                    // Stops after 256 items with no mark in the output, so a change in item 257 or
                    // later does not show in a snapshot.
                    if (++n > 256) break;
                    WriteValue(w, item, depth + 1);
                }
                w.WriteEndArray();
                return;
            default:
                // Primitives without a case above, such as byte or uint, become
                // culture-independent strings: a byte of 5 is written as "5", not 5.
                if (value.GetType().IsPrimitive) { w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); return; }
                w.WriteStringValue(value.ToString());
                return;
        }
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WritePropertyName(name);
        WriteVectorValue(w, v);
    }

    private static void WriteVectorValue(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }
}
