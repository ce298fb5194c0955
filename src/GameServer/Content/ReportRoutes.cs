using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Content;

/// <summary>
/// Plain routes beside the game protocol: the clients' error reports (kept on this machine, the newest
/// <see cref="KeptReports"/> only), and the development guardian page of the age check, which answers with the
/// identity message a verification page sends.
/// </summary>
public static class ReportRoutes
{
    public const string MonitorPath = "/reports/monitor";
    public const string GuardianPath = "/dev/guardian";
    public const int KeptReports = 1000;
    private const int MaxField = 8 * 1024;

    public static void Map(WebApplication app, Database db, ServerClock clock, ILogger log)
    {
        app.MapPost(MonitorPath, async (HttpRequest request) =>
        {
            if (!request.HasFormContentType) return Results.BadRequest();
            var form = await request.ReadFormAsync();
            string F(string name) => form.TryGetValue(name, out var v) ? Cut(v.ToString()) : "";
            var row = new MonitorReportRow(clock.TrueNowMs, F("game_id"), F("user_id"), F("version"),
                F("message"), F("report_data"), F("device_name"), F("os"), F("market"));
            await db.WriteAsync(s => { s.AddMonitorReport(row, KeptReports); return 0; });
            return Results.Ok();
        });
        // The verification of a guardian: born on "birthDay" (yyyyMMdd, 40 years ago when not given).
        app.MapGet(GuardianPath, (HttpRequest request) =>
        {
            var birthDay = request.Query["birthDay"].ToString();
            if (!DateTime.TryParseExact(birthDay, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                birthDay = clock.True.GetUtcNow().AddYears(-40).ToString("yyyyMMdd", CultureInfo.InvariantCulture);
            var status = request.Query["status"].ToString() == "0" ? "0" : "1";
            log.LogInformation("The development guardian page verified a guardian");
            return Results.Text("//identityVerification?status=" + status + "&birthDay=" + WebUtility.UrlEncode(birthDay), "text/plain");
        });
    }

    private static string Cut(string s) => s.Length > MaxField ? s[..MaxField] : s;
}
