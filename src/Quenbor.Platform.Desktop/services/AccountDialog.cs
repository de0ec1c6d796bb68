using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>The account dialog of a signed-in server player, over everything else: the password (and a new one) with
/// password change, sign-out everywhere, account deletion (pressed twice) and close. Escape closes it.</summary>
public sealed class AccountDialog : Behaviour
{
    static readonly Color Dim = new(0, 0, 0, 0.55f), Panel = Color.FromHex("#FFF6E9"), Ink = Color.FromHex("#4A3B2A"),
        Field = Color.white, Accent = Color.FromHex("#FF8A3D"), Quiet = Color.FromHex("#B9A892"), Danger = Color.FromHex("#C0392B");

    IAccountControl _account = null!;
    AccountTexts _texts = null!;
    Func<string, string> _localize = k => k;
    Action<bool>? _closed;
    Color _ink = Ink;
    bool _signedOut;

    public InputField passwordField { get; private set; } = null!;
    public InputField newPasswordField { get; private set; } = null!;
    public Text message { get; private set; } = null!;
    public Button changeButton { get; private set; } = null!;
    public Button signOutButton { get; private set; } = null!;
    public Button deleteButton { get; private set; } = null!;
    public Button closeButton { get; private set; } = null!;

    /// <summary>Whether a request is under way (every button but close waits).</summary>
    public bool isBusy { get; private set; }

    /// <summary>Whether the next press of delete deletes.</summary>
    public bool deleteArmed { get; private set; }

    /// <summary>Opens the dialog. <paramref name="closed"/> is called once when it closes, with whether this machine
    /// was signed out meanwhile (everywhere, or the account deleted).</summary>
    public static AccountDialog Open(GameEngine engine, IAccountControl account, AccountTexts texts, Func<string, string> localize, Action<bool> closed)
    {
        var canvas = Canvas.Create(engine, "AccountDialog", SignInDialog.SortingOrder);
        engine.DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;
        root.AddImage("Dim", UiPlace.Fill(), Dim).raycastTarget = true;
        // The game's popup look where it gives one, as the sign-in dialog has it: its sprites drawn untinted, its ink.
        var look = engine.services.TryGet<DialogLook>();
        var round = UiShapes.Rounded();
        var ink = look?.ink ?? Ink;
        const float height = 1320;
        var panel = root.AddImage("Panel", UiPlace.At(new Vector2(900, height)), look is null ? Panel : Color.white, look?.panel ?? round).transform;
        panel.AddText("Title", UiPlace.Top(110, 40), localize(texts.title), 64, ink);

        var d = canvas.gameObject.AddComponent<AccountDialog>();
        (d._account, d._texts, d._localize, d._closed) = (account, texts, localize, closed);
        float y = height / 2 - 290;
        d.passwordField = AddField(panel, look?.field ?? round, ink, "Password", localize(texts.password), ref y);
        d.newPasswordField = AddField(panel, look?.field ?? round, ink, "NewPassword", localize(texts.newPassword), ref y);
        d.message = panel.AddText("Message", UiPlace.At(new Vector2(800, 110), position: new Vector2(0, y + 110)), "", 34, ink);
        d._ink = ink;
        d.message.resizeTextForBestFit = true;
        d.message.resizeTextMinSize = 22;

        // With a look: the main action on its main button, the quiet ones on its quiet button, the delete kept red;
        // every label gets the look's rim, so white text reads on any of them.
        Color accent = look is null ? Accent : Color.white, quiet = look is null ? Quiet : Color.white;
        Sprite accentSprite = look?.mainButton ?? round, quietSprite = look?.quietButton ?? round;
        Button Wide(string name, float at, Color color, Sprite sprite, Action click, string key) =>
            Fitted(panel.AddButton(name, UiPlace.At(new Vector2(780, 110), position: new Vector2(0, at)), color, sprite, click, localize(key), 40), look);
        d.changeButton = Wide("Change", y - 10, accent, accentSprite, d.ChangePassword, texts.changePassword);
        d.signOutButton = Wide("SignOutEverywhere", y - 140, quiet, quietSprite, d.SignOutEverywhere, texts.signOutEverywhere);
        d.deleteButton = Wide("Delete", y - 270, Danger, round, d.Delete, texts.deleteAccount);
        d.closeButton = Fitted(panel.AddButton("Close", UiPlace.At(new Vector2(340, 110), position: new Vector2(0, -height / 2 + 95)),
            quiet, quietSprite, d.Close, localize(texts.close), 40), look);
        UISystem.Of(engine).SetSelected(d.passwordField.gameObject);
        return d;
    }

    /// <summary>Long translations shrink to fit their button instead of running past it.</summary>
    static Button Fitted(Button b, DialogLook? look)
    {
        if (b.GetComponentInChildren<Text>() is { } t)
        {
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = 20;
        }
        look?.Rim(b);
        return b;
    }

    static InputField AddField(Transform panel, Sprite fieldSprite, Color ink, string name, string label, ref float y)
    {
        panel.AddText(name + "Label", UiPlace.At(new Vector2(780, 60), position: new Vector2(0, y + 85)), label, 38, ink, TextAnchor.MiddleLeft);
        var box = panel.AddImage(name + "Field", UiPlace.At(new Vector2(780, 100), position: new Vector2(0, y)), Field, fieldSprite);
        var text = box.transform.AddText("Text", UiPlace.Fill(24, 0, 24, 0), "", 44, ink, TextAnchor.MiddleLeft);
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.contentType = ContentType.Password;
        field.characterLimit = 128;
        y -= 230;
        return field;
    }

    public void ChangePassword()
    {
        if (isBusy || !HasPassword()) return;
        if (newPasswordField.text.Length == 0)
        {
            UISystem.Of(engine).SetSelected(newPasswordField.gameObject);
            return;
        }
        ShowBusy();
        _account.ChangePassword(passwordField.text, newPasswordField.text, (ok, why) =>
        {
            if (gameObject.isDestroyed) return;
            Done(ok ? _localize(_texts.changed) : Failure(why), ok);
            if (ok) passwordField.SetTextWithoutNotify("");
            newPasswordField.SetTextWithoutNotify("");
        });
    }

    public void SignOutEverywhere()
    {
        if (isBusy) return;
        ShowBusy();
        _account.SignOutEverywhere((ok, why) => Finish(ok, why));
    }

    /// <summary>The first press asks, the second deletes.</summary>
    public void Delete()
    {
        if (isBusy || !HasPassword()) return;
        if (!deleteArmed)
        {
            deleteArmed = true;
            Done(_localize(_texts.confirmDelete), ok: false);
            return;
        }
        ShowBusy();
        _account.DeleteAccount(passwordField.text, (ok, why) => Finish(ok, why));
    }

    bool HasPassword()
    {
        if (passwordField.text.Length > 0) return true;
        Done(_localize(_texts.needPassword), ok: false);
        UISystem.Of(engine).SetSelected(passwordField.gameObject);
        return false;
    }

    void ShowBusy()
    {
        isBusy = true;
        foreach (var b in (ReadOnlySpan<Button>)[changeButton, signOutButton, deleteButton]) b.interactable = false;
        message.text = _localize(_texts.busy);
        message.color = _ink;
    }

    void Done(string text, bool ok)
    {
        isBusy = false;
        foreach (var b in (ReadOnlySpan<Button>)[changeButton, signOutButton, deleteButton]) b.interactable = true;
        message.text = text;
        message.color = ok ? _ink : Danger;
    }

    string Failure(string? why) => why is { Length: > 0 } ? $"{_localize(_texts.failed)}: {why}" : _localize(_texts.failed);

    /// <summary>Signed out here (everywhere, or deleted): the dialog has nothing left to offer and closes.</summary>
    void Finish(bool ok, string? why)
    {
        if (gameObject.isDestroyed) return;
        deleteArmed = false;
        if (!ok)
        {
            Done(Failure(why), ok: false);
            return;
        }
        _signedOut = true;
        Close();
    }

    public void Close()
    {
        if (gameObject.isDestroyed) return;
        var closed = _closed;
        _closed = null;
        engine.Destroy(gameObject);
        closed?.Invoke(_signedOut);
    }

    protected override void Awake() => engine.input.TakeKeyboard(this);

    protected override void OnDestroy() => engine.input.ReleaseKeyboard(this);

    protected override void Update()
    {
        var input = engine.input;
        if (input.GetKeyDown(Key.Escape)) Close();
        else if (input.GetKeyDown(Key.Tab))
            UISystem.Of(engine).SetSelected(UISystem.Of(engine).selected == passwordField.gameObject ? newPasswordField.gameObject : passwordField.gameObject);
    }
}
