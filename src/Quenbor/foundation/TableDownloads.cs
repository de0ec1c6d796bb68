using System.Net.Http;
using Quenbor.Platform.Desktop.Services;

namespace Quenbor.Foundation;

/// <summary>The body of one downloaded sheet, or why it could not be had.</summary>
public sealed record SheetResult(string sBody, StartupFailure? cFailure);

/// <summary>Downloads the CSV export of one sheet of the published table spreadsheet (test builds only).</summary>
/// <remarks>
/// Settings: <c>Tables:SheetUrl</c> (the export address), <c>Tables:Gid:&lt;table&gt;</c> (the sheet of each table),
/// <c>Tables:TimeoutSeconds</c>. The request is GET {SheetUrl}?gid=…&amp;single=true&amp;output=csv. The task never faults:
/// a failure comes back as a <see cref="StartupFailure"/> naming the table.
/// </remarks>
public sealed class TableDownloads(GameSettings settings)
{
    static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The address of a table's sheet, or null when the settings do not name one.</summary>
    public string? SheetAddress(string _sTable)
    {
        var baseUrl = settings.Get("Tables:SheetUrl");
        var gid = settings.Get("Tables:Gid:" + _sTable);
        if (string.IsNullOrWhiteSpace(baseUrl) || string.IsNullOrWhiteSpace(gid)) return null;
        char join = baseUrl.Contains('?', StringComparison.Ordinal) ? '&' : '?';
        return $"{baseUrl}{join}gid={Uri.EscapeDataString(gid)}&single=true&output=csv";
    }

    /// <summary>Starts the GET of one table's sheet; the routine polls the task frame by frame.</summary>
    public Task<SheetResult> Get(string _sTable)
    {
        var address = SheetAddress(_sTable);
        if (address is null)
            return Task.FromResult(Failed(_sTable, "no download address in the settings (Tables:SheetUrl and Tables:Gid:" + _sTable + ")"));
        // Game data from the network travels encrypted; plain http is for a sheet server on this machine only.
        if (ServiceAddress.Check(address, out var refused) is not { } uri)
            return Task.FromResult(Failed(_sTable, $"the sheet address: {refused}"));
        try
        {
            var timeout = TimeSpan.FromSeconds(settings.GetFloat("Tables:TimeoutSeconds", 20, 1, 3600));
            return Fetch(_sTable, uri, timeout);
        }
        catch (SettingsException e)
        {
            return Task.FromResult(Failed(_sTable, e.Message));
        }
    }

    static async Task<SheetResult> Fetch(string _sTable, Uri _uri, TimeSpan _timeout)
    {
        using var cts = new CancellationTokenSource(_timeout);
        try
        {
            using var response = await Http.GetAsync(_uri, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return Failed(_sTable, $"download failed: HTTP {(int)response.StatusCode} from {_uri}");
            return new SheetResult(await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false), null);
        }
        catch (OperationCanceledException)
        {
            return Failed(_sTable, $"download timed out after {_timeout.TotalSeconds:0} s: {_uri}");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return Failed(_sTable, $"download failed: {e.Message} ({_uri})");
        }
    }

    static SheetResult Failed(string _sTable, string _sReason) => new("", new StartupFailure(_sTable, "", "", _sReason));
}
