/*
 * Serialises a tree of runtime containers, plus the story's list definitions, to a JSON string.
 * Write opens the outer object and hands the root to WriteContainer, which passes each child to
 * WriteObject; that calls WriteContainer again for a nested container, so the depth of the tree
 * becomes the depth of the arrays. The methods share one forward-only writer, so the order of
 * calls is the order of the output.
 */
using System.Text.Json;

namespace Quillmoor.Ink.Compiler;

/// <summary>Writes the runtime's story content as ink JSON (inkVersion 21).</summary>
internal static class StoryJsonWriter
{
    internal static string Write(Container root, Dictionary<string, ListDefinition> lists)
    {
        using var ms = new MemoryStream();
        // With validation skipped, the writer does not object to a property without a value or an
        // unclosed array, so each start call here must be paired by hand. The relaxed encoder
        // keeps glue as "<>" instead of escaping both signs.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("inkVersion", Story.inkVersionCurrent);
            w.WritePropertyName("root");
            WriteContainer(w, root, false);
            w.WriteStartObject("listDefs");
            foreach (var def in lists.Values)
            {
                w.WriteStartObject(def.Name);
                foreach (var it in def.Items) w.WriteNumber(it.ItemName, it.Value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // The writer's block has ended by now, and disposing it flushed its buffer; read any
        // earlier, the stream could lack the tail.
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteContainer(Utf8JsonWriter w, Container c, bool inContent)
    {
        w.WriteStartArray();
        foreach (var o in c.Content) WriteObject(w, o);
        // A bit set: counting visits at the start only gives 1 + 4 = 5.
        int flags = (c.CountVisits ? 1 : 0) | (c.CountTurns ? 2 : 0) | (c.CountStartOnly ? 4 : 0);
        // Children with an index of 0 or more count as content, which the loop above covers;
        // listing them here too would write them twice.
        var named = c.Named?.Where(p => p.Value.IndexInParent < 0).ToList();
        // A child from the named table already has its name as the property key, so "#n" is only
        // for containers met as content.
        bool hasName = inContent && c.Name != null;
        // The last array element is reserved for null or this object, so an empty, unnamed
        // container without flags becomes [null].
        if ((named == null || named.Count == 0) && flags == 0 && !hasName) w.WriteNullValue();
        else
        {
            w.WriteStartObject();
            if (named != null)
                foreach (var (name, sub) in named)
                {
                    w.WritePropertyName(name);
                    WriteContainer(w, (Container)sub, false);
                }
            if (flags != 0) w.WriteNumber("#f", flags);
            if (hasName) w.WriteString("#n", c.Name);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteObject(Utf8JsonWriter w, InkObject o)
    {
        switch (o)
        {
            case Container c: WriteContainer(w, c, true); break;
            case Value v: StoryState.WriteValue(w, v); break;
            case Glue: w.WriteStringValue("<>"); break;
            case ControlCommand cc: w.WriteStringValue(cc.ToString()); break;
            case NativeCall nc: w.WriteStringValue(nc.Name); break;
            case VoidValue: w.WriteStringValue("void"); break;
            case Divert d:
                w.WriteStartObject();
                // The first match wins: an external call is "x()" whatever its stack settings, and
                // PushType counts only for a divert that pushes.
                var key = d.External ? "x()" : !d.PushesToStack ? "->" : d.PushType == PushPop.Function ? "f()" : "->t->";
                w.WriteString(key, d.TargetPath);
                if (d.VariableTarget) w.WriteBoolean("var", true);
                if (d.Conditional) w.WriteBoolean("c", true);
                if (d.External && d.ExternalArgs > 0) w.WriteNumber("exArgs", d.ExternalArgs);
                w.WriteEndObject();
                break;
            case ChoicePoint cp:
                w.WriteStartObject();
                w.WriteString("*", cp.PathOnChoice);
                w.WriteNumber("flg", cp.Flags);
                w.WriteEndObject();
                break;
            case VariableReference vr:
                // A count path takes precedence; Name must be set when there is none.
                if (vr.PathForCount != null) Single(w, "CNT?", vr.PathForCount);
                else Single(w, "VAR?", vr.Name!);
                break;
            case VariableAssignment va:
                w.WriteStartObject();
                w.WriteString(va.IsGlobal ? "VAR=" : "temp=", va.Name);
                if (!va.IsNewDeclaration) w.WriteBoolean("re", true);
                w.WriteEndObject();
                break;
            case Tag t: Single(w, "#", t.Text); break;
            default: throw new InvalidOperationException("Cannot write " + o.GetType().Name);
        }
    }

    private static void Single(Utf8JsonWriter w, string key, string value)
    {
        w.WriteStartObject();
        w.WriteString(key, value);
        w.WriteEndObject();
    }
}
