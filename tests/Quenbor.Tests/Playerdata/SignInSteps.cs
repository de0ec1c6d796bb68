using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.Input;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Engine.UI;

namespace Quenbor.Tests.Playerdata;

/// <summary>What a player does with the game services' dialogs, step by step on the headless host.</summary>
static class SignInSteps
{
    /// <summary>Waits for the sign-in dialog (false when none opened).</summary>
    public static SignInDialog? WaitForDialog(this TopDataRun run, int maxFrames = 300)
    {
        SignInDialog? found = null;
        run.WaitFor(() => (found = run.host.engine.Objects.FindObjectOfType<SignInDialog>()) is not null, maxFrames);
        return found;
    }

    /// <summary>Types into the focused field, as a keyboard would.</summary>
    public static void TypeText(this TopDataRun run, string text)
    {
        run.host.Type(text);
        run.host.Step();
    }

    /// <summary>Clicks the middle of a control.</summary>
    public static void ClickOn(this TopDataRun run, Behaviour control)
    {
        run.host.Step(); // laid out
        var rt = RectTransform.Of(control.gameObject);
        var canvas = Root(control.transform);
        var r = rt.rect;
        run.host.Click(Vector2.Transform(new Vector2(r.x + r.width / 2, r.y + r.height / 2), canvas.LocalToView(rt.transform)));
    }

    static Canvas Root(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p is not null; p = p.parent) found = p.gameObject.GetComponent<Canvas>() ?? found;
        return found ?? throw new InvalidOperationException("not on a canvas");
    }

    /// <summary>Signs in on the local profile dialog: the name, then Enter.</summary>
    public static void SignInAs(this TopDataRun run, string name)
    {
        var dialog = run.WaitForDialog() ?? throw new InvalidOperationException("no sign-in dialog");
        run.ClickOn(dialog.nameField);
        dialog.nameField.text = "";
        run.TypeText(name);
        run.host.Press(Key.Enter);
    }

    /// <summary>Signs in on a server's dialog with a password, creating the account or not.</summary>
    public static void SignInToServer(this TopDataRun run, string name, string password, bool create)
    {
        var dialog = run.WaitForDialog() ?? throw new InvalidOperationException("no sign-in dialog");
        run.ClickOn(dialog.nameField);
        run.TypeText(name);
        run.ClickOn(dialog.passwordField!);
        run.TypeText(password);
        run.ClickOn(create ? dialog.createButton! : dialog.signInButton);
    }

    /// <summary>Runs frames until the game services have answered everything asked of them so far.</summary>
    public static void Settle(this TopDataRun run)
    {
        for (int i = 0; i < 6; i++)
        {
            run.Idle();
            run.host.Step();
        }
    }

    /// <summary>Runs frames until the condition holds, each frame after the game services' work in the background has
    /// answered (headless frames take no time of their own); false if it did not within the frame limit.</summary>
    public static bool WaitFor(this TopDataRun run, Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            run.Idle();
            run.host.Step();
        }
        return condition();
    }

    static void Idle(this TopDataRun run)
    {
        if (run.games is GameServicesBase g && !g.Idle().Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("The game services did not answer within 30 s.");
    }
}
