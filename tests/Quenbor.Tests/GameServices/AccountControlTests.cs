/*
 * Drives the account endpoints of a test server over HTTP and judges the result by status codes
 * and by what later requests can still see. SignIn obtains bearer tokens, Send carries them, and
 * Me probes whether a token still works, so each test signs in several times, makes one kind of
 * change and then probes every token it holds. xUnit builds a new instance of the class for each
 * test, so each has its own GameServer and the names Mina and Jun can be reused.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>What a player controls of the account: its sessions, its password, the account itself.</summary>
public sealed class AccountControlTests : IDisposable
{
    readonly GameServer _server = new();
    HttpClient Http => _server.http;

    /// <summary>
    /// A null token sends no Authorization header, and a null body sends no content at all rather
    /// than a JSON null. The request is disposed on return, so the send has to be awaited here and
    /// not handed back as a task.
    /// </summary>
    async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token, object? body = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = body is null ? null : JsonContent.Create(body) };
        if (token is not null) request.Headers.Authorization = new("Bearer", token);
        return await Http.SendAsync(request);
    }

    /// <summary>
    /// The same name and password body goes to either address: create makes the account, otherwise
    /// a further session is opened on an existing one. Failure stops the test here, with the status
    /// code as the message.
    /// </summary>
    async Task<string> SignIn(string name, string password, bool create = false)
    {
        var r = await Http.PostAsJsonAsync(create ? "v1/accounts" : "v1/sessions", new { name, password });
        Assert.True(r.IsSuccessStatusCode, $"{r.StatusCode}");
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    async Task<HttpStatusCode> Me(string token) => (await Send(HttpMethod.Get, "v1/me", token)).StatusCode;

    [Fact]
    public async Task Signing_out_everywhere_ends_every_session_of_the_account_only()
    {
        var laptop = await SignIn("Mina", "correct horse", create: true);
        var phone = await SignIn("Mina", "correct horse");
        var jun = await SignIn("Jun", "battery staple", create: true);
        Assert.Equal(HttpStatusCode.NoContent, (await Send(HttpMethod.Delete, "v1/sessions", phone)).StatusCode);
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK], [await Me(laptop), await Me(phone), await Me(jun)]);
        // The call ended the caller's own session too, so the same token cannot repeat it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Delete, "v1/sessions", phone)).StatusCode);
    }

    [Fact]
    public async Task A_new_password_keeps_the_callers_session_and_revokes_the_others()
    {
        var here = await SignIn("Mina", "correct horse", create: true);
        var thief = await SignIn("Mina", "correct horse");
        // The two refusals come first and must change nothing: the third request still succeeds
        // with the old password, and with the same token.
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Put, "v1/me/password", here, new { password = "guess", newPassword = "new password!" })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Put, "v1/me/password", here, new { password = "correct horse", newPassword = "short" })).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await Send(HttpMethod.Put, "v1/me/password", here, new { password = "correct horse", newPassword = "new password!" })).StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Unauthorized], [await Me(here), await Me(thief)]);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Http.PostAsJsonAsync("v1/sessions", new { name = "Mina", password = "correct horse" })).StatusCode);
        await SignIn("Mina", "new password!");
    }

    [Fact]
    public async Task Deleting_the_account_takes_its_saves_scores_and_sessions_and_frees_the_name()
    {
        var mina = await SignIn("Mina", "correct horse", create: true);
        var other = await SignIn("Mina", "correct horse");
        var jun = await SignIn("Jun", "battery staple", create: true);
        // Expected version 0 stands for a saved game that is not stored yet. The byte array
        // travels as a base64 string in the JSON.
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Put, "v1/saves/xSaveData", mina,
            new { expectedVersion = 0, progress = 1, description = "d", savedAt = DateTimeOffset.UtcNow, data = new byte[] { 1 } })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, "v1/leaderboards/quenbor_best/scores", mina, new { score = 900 })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, "v1/leaderboards/quenbor_best/scores", jun, new { score = 100 })).StatusCode);

        // A live token is not enough to delete: the wrong password is refused, and the next
        // request shows the account is still there.
        Assert.Equal(HttpStatusCode.Forbidden, (await Send(HttpMethod.Delete, "v1/me", mina, new { password = "wrong" })).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await Send(HttpMethod.Delete, "v1/me", mina, new { password = "correct horse" })).StatusCode);
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK], [await Me(mina), await Me(other), await Me(jun)]);
        var board = await (await Http.GetAsync("v1/leaderboards/quenbor_best")).Content.ReadFromJsonAsync<JsonElement>();
        // Mina's 900 would stand above Jun's 100 if her score had outlived the account.
        Assert.Equal(["Jun"], board.GetProperty("top").EnumerateArray().Select(l => l.GetProperty("userName").GetString()));

        var again = await SignIn("Mina", "another password", create: true);
        // The new account asks for the same save name that the deleted one used, so any bytes here
        // would be the old player's data.
        Assert.Empty(await (await Send(HttpMethod.Get, "v1/saves/xSaveData/data", again)).Content.ReadAsByteArrayAsync());
    }

    public void Dispose() => _server.Dispose();
}
