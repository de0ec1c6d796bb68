using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Engine.Render;
using Quenbor.Engine.UI;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>What the player entered in the sign-in dialog.</summary>
/// <param name="create">The player asked for a new account rather than signing in to one.</param>
public readonly record struct SignInEntry(string name, string password, bool create);

/// <summary>The game services' sign-in dialog, over everything else: a name (and, for a server account, a password),
/// sign-in, account creation and cancel. Enter signs in, Escape cancels.</summary>
public sealed class SignInDialog : Behaviour
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortingOrder = 30_000;

    static readonly Color Dim = new(0, 0, 0, 0.55f), Panel = Color.FromHex("#FFF6E9"), Ink = Color.FromHex("#4A3B2A"),
        Field = Color.white, Accent = Color.FromHex("#FF8A3D"), Quiet = Color.FromHex("#B9A892"), Error = Color.FromHex("#D8443A");

    Action<SignInEntry>? _submit;
    Action? _cancel;
    Button[] _buttons = [];

    /// <summary>The name field.</summary>
    public InputField nameField { get; private set; } = null!;

    /// <summary>The password field; null when the back end asks only for a name.</summary>
    public InputField? passwordField { get; private set; }

    /// <summary>The line under the fields: progress or the reason of a failure.</summary>
    public Text message { get; private set; } = null!;

    /// <summary>The sign-in, account creation (with a password only) and cancel buttons.</summary>
    public Button signInButton { get; private set; } = null!;
    public Button? createButton { get; private set; }
    public Button cancelButton { get; private set; } = null!;

    /// <summary>Whether an attempt is under way (the buttons but cancel wait).</summary>
    public bool isBusy { get; private set; }

    /// <summary>Opens the dialog. <paramref name="submit"/> gets each entry with a name; the dialog stays open until
    /// <see cref="Close"/>. <paramref name="cancel"/> is called once when the player cancels; the dialog then closes itself.</summary>
    public static SignInDialog Open(GameEngine engine, GameServicesTexts texts, Func<string, string> localize, bool askPassword,
        string? name, Action<SignInEntry> submit, Action cancel)
    {
        var canvas = Canvas.Create(engine, "SignInDialog", SortingOrder);
        // Whoever asked waits for an answer: a scene load must not take the dialog away unanswered.
        engine.DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.transform;
        root.AddImage("Dim", UiPlace.Fill(), Dim).raycastTarget = true;
        var look = engine.services.TryGet<DialogLook>();
        var round = UiShapes.Rounded();
        float height = askPassword ? 980 : 750;
        var panel = root.AddImage("Panel", UiPlace.At(new Vector2(900, height)), look is null ? Panel : Color.white, look?.panel ?? round).transform;
        panel.AddText("Title", UiPlace.Top(110, 40), localize(texts.signIn), 64, look?.ink ?? Ink);

        var dialog = canvas.gameObject.AddComponent<SignInDialog>();
        dialog._submit = submit;
        dialog._cancel = cancel;
        float y = height / 2 - 290;
        dialog.nameField = AddField(panel, look, round, "Name", localize(texts.name), localize(texts.nameHint), ContentType.Standard, ref y);
        dialog.nameField.characterLimit = 24;
        if (name is not null) dialog.nameField.SetTextWithoutNotify(name);
        if (askPassword)
        {
            dialog.passwordField = AddField(panel, look, round, "Password", localize(texts.password), "", ContentType.Password, ref y);
            dialog.passwordField.characterLimit = 128;
        }
        dialog.message = panel.AddText("Message", UiPlace.At(new Vector2(800, 70), position: new Vector2(0, y + 120)), "", 36, look?.ink ?? Ink);
        // Drawn as the look's own sprites, untinted; without a look, tinted rounded shapes.
        Color quiet = look is null ? Quiet : Color.white, accent = look is null ? Accent : Color.white;
        Sprite quietSprite = look?.quietButton ?? round, accentSprite = look?.mainButton ?? round;

        float buttonsY = -height / 2 + 110;
        dialog.cancelButton = panel.AddButton("Cancel", UiPlace.At(new Vector2(askPassword ? 240 : 340, 110), position: new Vector2(askPassword ? -290 : -190, buttonsY)),
            quiet, quietSprite, dialog.Cancel, localize(texts.cancel), 40);
        if (askPassword)
        {
            dialog.createButton = panel.AddButton("Create", UiPlace.At(new Vector2(280, 110), position: new Vector2(0, buttonsY)),
                quiet, quietSprite, () => dialog.Submit(create: true), localize(texts.createAccount), 32);
            dialog.signInButton = panel.AddButton("SignIn", UiPlace.At(new Vector2(240, 110), position: new Vector2(290, buttonsY)),
                accent, accentSprite, () => dialog.Submit(create: false), localize(texts.signIn), 40);
        }
        else
            dialog.signInButton = panel.AddButton("SignIn", UiPlace.At(new Vector2(340, 110), position: new Vector2(190, buttonsY)),
                accent, accentSprite, () => dialog.Submit(create: false), localize(texts.signIn), 40);
        dialog._buttons = dialog.createButton is { } c ? [dialog.signInButton, c] : [dialog.signInButton];
        if (look is not null)
            foreach (var b in (Button?[])[dialog.cancelButton, dialog.createButton, dialog.signInButton])
                if (b is not null) look.Rim(b);
        UISystem.Of(engine).SetSelected(dialog.nameField.gameObject);
        return dialog;
    }

    static InputField AddField(Transform panel, DialogLook? look, Sprite round, string name, string label, string hint, ContentType type, ref float y)
    {
        var ink = look?.ink ?? Ink;
        panel.AddText(name + "Label", UiPlace.At(new Vector2(780, 60), position: new Vector2(0, y + 85)), label, 38, ink, TextAnchor.MiddleLeft);
        var box = panel.AddImage(name + "Field", UiPlace.At(new Vector2(780, 100), position: new Vector2(0, y)), Field, look?.field ?? round);
        var text = box.transform.AddText("Text", UiPlace.Fill(24, 0, 24, 0), "", 44, ink, TextAnchor.MiddleLeft);
        var placeholder = box.transform.AddText("Hint", UiPlace.Fill(24, 0, 24, 0), hint, 40, look?.quietInk ?? Quiet, TextAnchor.MiddleLeft);
        var field = box.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        field.contentType = type;
        y -= 230;
        return field;
    }

    /// <summary>Sends what was entered, when a name was; an empty name asks again.</summary>
    public void Submit(bool create)
    {
        if (isBusy) return;
        var name = nameField.text.Trim();
        if (name.Length == 0)
        {
            UISystem.Of(engine).SetSelected(nameField.gameObject);
            return;
        }
        _submit?.Invoke(new SignInEntry(name, passwordField?.text ?? "", create));
    }

    /// <summary>The player gave up: the dialog closes and reports the cancel once.</summary>
    public void Cancel()
    {
        var cancel = _cancel;
        _cancel = null;
        _submit = null;
        Close();
        cancel?.Invoke();
    }

    /// <summary>Shows that an attempt is under way, or ends that state with a message (a failure's reason).</summary>
    public void SetBusy(bool busy, string text)
    {
        isBusy = busy;
        foreach (var b in _buttons) b.interactable = !busy;
        message.text = text;
        message.color = busy ? Ink : Error;
    }

    /// <summary>Removes the dialog.</summary>
    public void Close()
    {
        _submit = null;
        if (!gameObject.isDestroyed) engine.Destroy(gameObject);
    }

    protected override void Awake() => engine.input.TakeKeyboard(this);

    protected override void OnDestroy() => engine.input.ReleaseKeyboard(this);

    protected override void Update()
    {
        var input = engine.input;
        if (input.GetKeyDown(Key.Escape)) Cancel();
        else if (input.GetKeyDown(Key.Tab) && passwordField is { } pw)
            UISystem.Of(engine).SetSelected(UISystem.Of(engine).selected == nameField.gameObject ? pw.gameObject : nameField.gameObject);
        else if (input.GetKeyDown(Key.Enter)) Submit(create: false);
    }
}
