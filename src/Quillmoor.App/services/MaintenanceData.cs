using System.Globalization;
using System.Text.Json;

namespace Quillmoor.Services;

/// <summary>The "maintenance_mode" record.</summary>
public sealed class MaintenanceData
{
    /// <summary>Maintenance is active (announced or running).</summary>
    public bool a { get; set; }
    /// <summary>Popup title.</summary>
    public string t { get; set; } = "";
    /// <summary>Popup message; the end time is appended.</summary>
    public string m { get; set; } = "";
    /// <summary>End ("resume by"), Unix seconds as decimal text.</summary>
    public string du { get; set; } = "";
    /// <summary>Start, Unix seconds as decimal text.</summary>
    public string df { get; set; } = "";

    /// <summary>The start (<paramref name="from"/> true) or the end, in local time.</summary>
    public DateTime GetDateTime(bool from)
    {
        long seconds = long.Parse(from ? df : du, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return DateTimeOffset.FromUnixTimeSeconds(seconds).LocalDateTime;
    }

    /// <summary>The end time as the culture's short date, a space and its short time.</summary>
    public string PrintDateTime()
    {
        var dt = GetDateTime(false);
        var f = CultureInfo.CurrentCulture.DateTimeFormat;
        return dt.ToString(f.ShortDatePattern, CultureInfo.CurrentCulture) + " " + dt.ToString(f.ShortTimePattern, CultureInfo.CurrentCulture);
    }

    /// <summary>Reads a record; "" (no record) gives null; text that is not a record throws.</summary>
    public static MaintenanceData? FromJson(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the maintenance record is not a JSON object");
        return new MaintenanceData
        {
            a = root.TryGetProperty("a", out var av) && av.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException("member a of the maintenance record is not a boolean"),
            },
            t = Text(root, "t"),
            m = Text(root, "m"),
            du = Text(root, "du"),
            df = Text(root, "df"),
        };
    }

    // Dates may come as strings of digits or as plain numbers.
    private static string Text(JsonElement root, string name) =>
        !root.TryGetProperty(name, out var v) ? "" : v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.Null => "",
            _ => throw new FormatException($"member {name} of the maintenance record is not text"),
        };
}
