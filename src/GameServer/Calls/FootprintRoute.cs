using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The step beacon's endpoint: a URL-encoded form posted at each start-up step and at two points of a purchase.
/// The fields are checked against their closed forms and stored; the answer carries nothing.
/// </summary>
public static partial class FootprintRoute
{
    public const string Path = "/beacon/footprint";
    public const string GameId = "oruveltis";
    public const int MaxBodyBytes = 1024;
    /// <summary>Beacons kept; older ones give way.</summary>
    public const int KeptRows = 10_000;

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex DeviceId();

    [GeneratedRegex("^[0-9]{1,4}(\\.[0-9]{1,4}){0,3}$")]
    private static partial Regex Version();

    [GeneratedRegex("^[a-z]{1,8}$")]
    private static partial Regex Word();

    /// <summary>The row of a well-formed beacon, or why it is refused.</summary>
    public static (FootprintRow? row, string? why) Parse(IFormCollection form, long nowMs)
    {
        string F(string name) => form.TryGetValue(name, out var v) && v.Count == 1 ? v[0] ?? "" : "";
        if (F("gid") != GameId) return (null, "gid");
        var did = F("did");
        if (!DeviceId().IsMatch(did)) return (null, "did");
        if (!int.TryParse(F("sid"), out var sid) || sid is not (1 or 2)) return (null, "sid");
        if (!int.TryParse(F("sno"), out var sno) || sno is < 1 or > 99) return (null, "sno");
        var cc = F("cc");
        if (!Word().IsMatch(cc)) return (null, "cc");
        var os = F("os");
        if (!Word().IsMatch(os)) return (null, "os");
        var version = F("c_ver");
        if (!Version().IsMatch(version)) return (null, "c_ver");
        return (new FootprintRow(did, sid, sno, cc, os, version, nowMs), null);
    }

    public static async Task<IResult> Handle(HttpContext http, Database db, ServerClock clock, ILogger log)
    {
        if (!http.Request.HasFormContentType || http.Request.ContentLength is null or > MaxBodyBytes) return Results.BadRequest();
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var (row, why) = Parse(form, clock.TrueNowMs);
        if (row == null)
        {
            log.LogWarning("Refused a step beacon: its {Field} is not of its form", why);
            return Results.BadRequest();
        }
        await db.WriteAsync(s =>
        {
            s.SaveFootprint(row, KeptRows);
            return 0;
        }, http.RequestAborted);
        return Results.NoContent();
    }
}
