/*
 * Runs the release commands on files in a temporary folder and checks what they leave from the
 * receiving side. A signed manifest is served by a loopback server to the game's update client and
 * is also checked with Verify, while refusals are read from the message of the ReleaseError. xUnit
 * makes a new instance for each case, so each has its own folder and key pair, set up in the
 * constructor and released in Dispose.
 */
using System.Text.Json.Nodes;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Release;
using Quenbor.Tests.Services;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Release;

/// <summary>The publisher's release tool: a manifest it signs is one the game's own update client trusts, and what it
/// refuses it refuses in one sentence.</summary>
public sealed class ReleaseToolTests : IDisposable
{
    readonly TempDir _dir = new();
    readonly string _key;
    readonly string _publicKey;

    public ReleaseToolTests()
    {
        // Create writes the key file at this path and returns the public key as text: commands
        // sign with the path, and the client and Verify check with the text. The file already
        // exists when a test begins, which the keygen refusal relies on.
        _key = _dir.File("release.pem");
        _publicKey = ReleaseKey.Create(_key);
    }

    string Payload()
    {
        var file = _dir.File("quenbor-1.2.0-linux-x64.tar.gz");
        File.WriteAllBytes(file, Publisher.Payload(50_000));
        return file;
    }

    /// <summary>
    /// The manifest offers 1.2.0, so a game at 1.0.0 is told of an update and one already at 1.2.0
    /// is not.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", UpdateAvailability.UpdateAvailable)]
    [InlineData("1.2.0", UpdateAvailability.UpdateNotAvailable)]
    public async Task The_game_trusts_the_manifest_the_tool_signs(string appVersion, UpdateAvailability expected)
    {
        var payload = Payload();
        var manifest = _dir.File("update-linux-x64.json");
        ReleaseCommands.Run(["manifest", _key, "1.2.0", "https://quenbor.example/releases/q.tar.gz", payload, manifest], TextWriter.Null);
        using var server = new LoopbackUpdateServer();
        // Only the manifest has a route. The build's address inside it need not answer, since the
        // client is asked for update information and downloads nothing.
        server.routes["/update-linux-x64.json"] = new Route(200, File.ReadAllBytes(manifest));
        var client = new AppUpdateClient(GameSettings.FromValues(new Dictionary<string, string?>
        {
            ["Update:ManifestUrl"] = server.Url("/update-linux-x64.json"),
            ["Update:PublicKey"] = _publicKey,
        }), new DataFolders(_dir.File("data")), appVersion, () => { });

        var answer = await client.GetAppUpdateInfoAsync();

        Assert.Equal(AppUpdateErrorCode.NoError, answer.error);
        Assert.Equal(expected, answer.info!.updateAvailability);
        Assert.Equal(new FileInfo(payload).Length, answer.info.manifest!.size);
        Assert.StartsWith("ok 1.2.0", ReleaseCommands.Verify(manifest, _publicKey, payload));
    }

    [Fact]
    public void A_changed_build_or_another_key_fails_the_check()
    {
        var payload = Payload();
        var manifest = _dir.File("m.json");
        ReleaseCommands.Run(["manifest", _key, "1.2.0", "https://quenbor.example/q.tar.gz", payload, manifest], TextWriter.Null);
        // The wrong key is tried while the build is still intact, so the key alone causes that
        // refusal. Then the build grows by one byte and the right key is used, which leaves the
        // size as the reason.
        var other = ReleaseKey.Create(_dir.File("other.pem"));
        Assert.Contains("does not verify", Assert.Throws<ReleaseError>(() => ReleaseCommands.Verify(manifest, other, payload)).Message);
        File.AppendAllText(payload, "x");
        Assert.Contains("bytes", Assert.Throws<ReleaseError>(() => ReleaseCommands.Verify(manifest, _publicKey, payload)).Message);
    }

    /// <summary>
    /// The rows are static and cannot know an instance's folder, so paths stand as marks in braces
    /// that the test fills in.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["manifest", "{key}", "1.2.x", "https://quenbor.example/q", "{payload}", "{out}"], "not a version" },
        { ["manifest", "{key}", "1.2.0", "http://quenbor.example/q", "{payload}", "{out}"], "https" },
        { ["manifest", "{dir}/none.pem", "1.2.0", "https://quenbor.example/q", "{payload}", "{out}"], "no release key" },
        { ["keygen", "{key}"], "never overwritten" },
        { ["sign", "everything"], "usage" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refusals_say_what_is_wrong(string[] args, string words)
    {
        var payload = Payload();
        var filled = args.Select(a => a.Replace("{key}", _key).Replace("{payload}", payload).Replace("{out}", _dir.File("out.json"))
            .Replace("{dir}", _dir.path)).ToArray();
        Assert.Contains(words, Assert.Throws<ReleaseError>(() => ReleaseCommands.Run(filled, TextWriter.Null)).Message);
        // A refused command must not leave a manifest behind, even when its output path was valid.
        Assert.False(File.Exists(_dir.File("out.json")));
    }

    [Fact]
    public void Stamping_sets_nested_settings_and_keeps_the_rest()
    {
        var file = _dir.File("appsettings.json");
        File.WriteAllText(file, """{ "Window": { "PauseWhenUnfocused": true }, "Update": { "TimeoutSeconds": 15 } }""");
        // Colons before the first equals sign give the nesting, and the rest is the value. So the
        // key keeps its own closing equals sign and the address keeps its colon.
        ReleaseCommands.Stamp(file, ["Update:PublicKey=MFkw=", "Update:ManifestUrl=https://q.example/u.json"]);
        var json = JsonNode.Parse(File.ReadAllText(file))!;
        Assert.True(json["Window"]!["PauseWhenUnfocused"]!.GetValue<bool>());
        // TimeoutSeconds sits in the same section as the two stamped values, so this shows that
        // the section is added to and not replaced.
        Assert.Equal(15, json["Update"]!["TimeoutSeconds"]!.GetValue<int>());
        Assert.Equal("MFkw=", json["Update"]!["PublicKey"]!.GetValue<string>());
        Assert.Equal("https://q.example/u.json", json["Update"]!["ManifestUrl"]!.GetValue<string>());
    }

    public void Dispose() => _dir.Dispose();
}
