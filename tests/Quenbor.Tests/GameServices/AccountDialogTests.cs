/*
 * Plays the account dialog through clicks and typed text in a TopDataRun, while a GameServer
 * answers its requests. SignedIn creates the account and waits for the load, Open shows the
 * dialog, and the test then works its fields and buttons. Outcomes are checked on both sides: the
 * dialog's message and the run's sign-in state locally, and plain HTTP requests for what the
 * server now accepts. The server must be running before SignedIn, because its address goes into
 * the run's settings.
 */
using System.Net;
using System.Net.Http.Json;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Tests.Playerdata;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.GameServices;

/// <summary>The account dialog of a player signed in to a server, driven as a player would, against the real server.</summary>
public sealed class AccountDialogTests : IDisposable
{
    readonly GameServer _server = new();
    readonly TempDir _dir = new();

    /// <summary>
    /// The load is started before the sign-in, and the wait needs both: the load's counter at
    /// exactly 1 and the player authenticated. The caller owns the returned run and disposes it.
    /// </summary>
    TopDataRun SignedIn(string name, string password)
    {
        var run = new TopDataRun(_dir.path, guest: false, settings: [$"GameServices:ServerUrl={_server.address}"]);
        var calls = run.StartLoad();
        run.SignInToServer(name, password, create: true);
        Assert.True(run.WaitFor(() => calls.Value == 1 && run.games.isAuthenticated));
        return run;
    }

    /// <summary>
    /// The text lookup k =&gt; k returns its key unchanged. The closed callback receives whether
    /// the dialog ended with the player signed out.
    /// </summary>
    AccountDialog Open(TopDataRun run, Action<bool> closed) =>
        AccountDialog.Open(run.host.engine, (IAccountControl)run.games, new AccountTexts(), k => k, closed);

    /// <summary>
    /// The click gives the field the focus that TypeText relies on. Clearing comes first, so a
    /// second call replaces the earlier text instead of adding to it.
    /// </summary>
    static void Type(TopDataRun run, Quenbor.Engine.UI.InputField field, string text)
    {
        run.ClickOn(field);
        field.text = "";
        run.TypeText(text);
    }

    async Task<HttpStatusCode> SignInOverHttp(string name, string password) =>
        (await _server.http.PostAsJsonAsync("v1/sessions", new { name, password })).StatusCode;

    [Fact]
    public async Task A_new_password_needs_the_current_one_and_keeps_this_machine_signed_in()
    {
        using var run = SignedIn("Mina", "correct horse");
        // Null means the dialog has not closed yet, which keeps that apart from closing while
        // still signed in (false).
        bool? signedOut = null;
        var dialog = Open(run, s => signedOut = s);
        Type(run, dialog.passwordField, "wrong guess");
        Type(run, dialog.newPasswordField, "new password!");
        run.ClickOn(dialog.changeButton);
        // Waits until the dialog is no longer busy as well as for the message, so that the second
        // attempt starts after the first has ended.
        Assert.True(run.WaitFor(() => !dialog.isBusy && dialog.message.text.StartsWith("That did not work", StringComparison.Ordinal)), dialog.message.text);

        Type(run, dialog.passwordField, "correct horse");
        Type(run, dialog.newPasswordField, "new password!");
        run.ClickOn(dialog.changeButton);
        Assert.True(run.WaitFor(() => dialog.message.text == new AccountTexts().changed), dialog.message.text);
        Assert.True(run.games.isAuthenticated);
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInOverHttp("Mina", "correct horse"));
        Assert.Equal(HttpStatusCode.OK, await SignInOverHttp("Mina", "new password!"));
        run.ClickOn(dialog.closeButton);
        // Read straight after the click without waiting, so the callback has to run within it. A
        // value still null would fail too.
        Assert.False(signedOut);
    }

    [Fact]
    public async Task Deleting_asks_twice_then_the_account_is_gone_and_this_machine_signed_out()
    {
        using var run = SignedIn("Jun", "correct horse");
        bool? signedOut = null;
        var dialog = Open(run, s => signedOut = s);
        // With no password typed, the first click only asks for one and does not arm the deletion;
        // arming takes a click with the password filled in.
        run.ClickOn(dialog.deleteButton);
        Assert.Equal(new AccountTexts().needPassword, dialog.message.text);
        Type(run, dialog.passwordField, "correct horse");
        run.ClickOn(dialog.deleteButton);
        Assert.True(dialog.deleteArmed);
        Assert.Equal(HttpStatusCode.OK, await SignInOverHttp("Jun", "correct horse")); // nothing deleted yet
        run.ClickOn(dialog.deleteButton);
        Assert.True(run.WaitFor(() => signedOut is not null));
        Assert.True(signedOut);
        Assert.False(run.games.isAuthenticated);
        Assert.Equal(HttpStatusCode.Unauthorized, await SignInOverHttp("Jun", "correct horse"));
    }

    [Fact]
    public async Task Signing_out_everywhere_ends_the_other_sessions_too()
    {
        using var run = SignedIn("Ria", "correct horse");
        // A second session made outside the dialog, as another machine would hold. Its token is
        // tried at the end to show that the sign-out reached beyond this run.
        var other = await (await _server.http.PostAsJsonAsync("v1/sessions", new { name = "Ria", password = "correct horse" })).Content.ReadFromJsonAsync<System.Text.Json.JsonElement>();
        bool? signedOut = null;
        var dialog = Open(run, s => signedOut = s);
        run.ClickOn(dialog.signOutButton);
        Assert.True(run.WaitFor(() => signedOut is not null));
        Assert.True(signedOut);
        Assert.False(run.games.isAuthenticated);
        using var me = new HttpRequestMessage(HttpMethod.Get, "v1/me");
        me.Headers.Authorization = new("Bearer", other.GetProperty("token").GetString());
        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.http.SendAsync(me)).StatusCode);
    }

    public void Dispose()
    {
        _server.Dispose();
        _dir.Dispose();
    }
}
