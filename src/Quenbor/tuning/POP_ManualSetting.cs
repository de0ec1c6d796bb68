using Quenbor.Foundation;
using Quenbor.Engine.Input;
using Quenbor.Engine.UI;
using Quenbor.Playerdata;
using Quenbor.Popups;

namespace Quenbor.Tuning;

/// <summary>The controls of one parameter on the panel.</summary>
public sealed class ManualSettingRow
{
    /// <summary>The typed entry.</summary>
    public InputField INPUT_Value = null!;

    /// <summary>The value in force, as a number or name.</summary>
    public Text TXT_Value = null!;

    /// <summary>One step down.</summary>
    public Button BTN_Left = null!;

    /// <summary>One step up.</summary>
    public Button BTN_Right = null!;

    /// <summary>The slider, for the parameters that have one.</summary>
    public Slider? SLD_Value;
}

/// <summary>The physics tuning panel: every parameter of the physics setting in force and the ball set, edited live while
/// the game runs; check equips the ball set and restarts, reset restores the table row and restarts, exit keeps the edits.</summary>
/// <remarks>
/// The panel holds no values: every change goes straight into <see cref="TopData.cPhysics"/> (or the player record for the
/// ball set). A typed entry is stored on every key, but the field keeps what the player typed until the edit ends, so "0.5"
/// can be typed key by key; then it shows the stored value. Keys: Tab and Shift+Tab move between the fields, Up and Down
/// step the field being edited, Enter ends the edit.
/// </remarks>
public sealed class POP_ManualSetting : IPOP
{
    public const int nMaxSkinNumber = 5;
    public const int nMaxContinueResize = 10;
    public const int nMaxRigidbodyInterpolation = 2;
    public const int nMaxCollisionDetection = 3;
    public const float fMaxShakePower = 3;
    public const float fMaxShakeTime = 5;
    public const float fMaxDeadWaitTime = 5;
    public const float fMaxDeadEndTime = 10;
    public const float fMaxComboTime = 3;
    public const float fMaxDelayTime = 3;
    public const float fMaxHideSpeed = 3;
    public const float fMaxLevelUpTime = 0.3f;
    public const float fMaxCreateTime = 1;
    public const float fMaxMass = 100;
    public const float fMaxDrag = 10;
    public const float fMaxAngularDrag = 10;
    public const float fMaxGravitySclae = 10;
    public const float fMaxFriction = 1;
    public const float fMaxBounciness = 1;
    public const float fMaxPhysicsSec = 3;

    /// <summary>Closes with <see cref="EDelegate.CLOSE"/>: the edits stay in force.</summary>
    public Button BTN_Exit = null!;

    /// <summary>Closes with <see cref="EDelegate.CHECK"/>: equip the ball set and restart.</summary>
    public Button BTN_Check = null!;

    /// <summary>Closes with <see cref="EDelegate.RESET"/>: back to the table row and restart.</summary>
    public Button BTN_Reset = null!;

    /// <summary>Whether the next ball comes straight after a release.</summary>
    public Toggle TOG_CreateDirect = null!;

    /// <summary>The controls of each parameter, by the parameter's name, in panel order.</summary>
    public readonly Dictionary<string, ManualSettingRow> dic_Row = new(StringComparer.Ordinal);

    /// <summary>The parameters in panel order.</summary>
    public IReadOnlyList<TuningParameter> cParameters => _parameters;

    TuningParameter[] _parameters = [];
    readonly HashSet<InputField> _typed = new();
    int _endEditFrame = -1;

    static readonly string[] InterpolationNames = Enum.GetNames<ERIGIDBODY_INTERPOLATION>();
    static readonly string[] CollisionNames = Enum.GetNames<ECOLLISION_TYPE>();

    /// <summary>The twenty parameters bound to the physics row in force and the player record of <paramref name="_cTop"/>,
    /// which is asked for only when a value is read or written.</summary>
    public static TuningParameter[] Parameters(Func<TopData> _cTop)
    {
        Table_PhysicsData P() => _cTop().cPhysics;
        TuningParameter F(string name, float max, bool slider, Func<Table_PhysicsData, float> get, Action<Table_PhysicsData, float> set) =>
            new(name, ETUNING_KIND.FLOAT, 0, max, 0.1f, slider, () => get(P()), v => set(P(), v));
        return
        [
            new("SkinNumber", ETUNING_KIND.INT, 1, nMaxSkinNumber, 1, false,
                () => _cTop().cPlayerData.nSelectBall, v => _cTop().cPlayerData.nSelectBall = (int)v),
            new("ContinueResize", ETUNING_KIND.INT, 0, nMaxContinueResize, 1, false,
                () => P().nContinueSize, v => P().nContinueSize = (int)v),
            new("RigidbodyInterpolation", ETUNING_KIND.ENUM, 0, nMaxRigidbodyInterpolation, 1, false,
                () => (float)P().eRigidbodyInterpolation, v => P().eRigidbodyInterpolation = (ERIGIDBODY_INTERPOLATION)(int)v, InterpolationNames),
            new("CollisionDetection", ETUNING_KIND.ENUM, 0, nMaxCollisionDetection, 1, false,
                () => (float)P().eCollisionDetection, v => P().eCollisionDetection = (ECOLLISION_TYPE)(int)v, CollisionNames),
            F("ShakePower", fMaxShakePower, false, p => p.fShakePower, (p, v) => p.fShakePower = v),
            F("ShakeTime", fMaxShakeTime, false, p => p.fShakeTime, (p, v) => p.fShakeTime = v),
            F("DeadWaitTime", fMaxDeadWaitTime, false, p => p.fDeadWait, (p, v) => p.fDeadWait = v),
            F("DeadEndTime", fMaxDeadEndTime, false, p => p.fDeadEnd, (p, v) => p.fDeadEnd = v),
            F("ComboTime", fMaxComboTime, false, p => p.fComboTime, (p, v) => p.fComboTime = v),
            F("CreateDelay", fMaxDelayTime, true, p => p.fCreateDelay, (p, v) => p.fCreateDelay = v),
            F("HideSpeed", fMaxHideSpeed, true, p => p.fHideSpeed, (p, v) => p.fHideSpeed = v),
            F("LevelUpTime", fMaxLevelUpTime, true, p => p.fLevelUpTime, (p, v) => p.fLevelUpTime = v),
            F("CreateTime", fMaxCreateTime, true, p => p.fCreateTime, (p, v) => p.fCreateTime = v),
            F("Mass", fMaxMass, true, p => p.fMass, (p, v) => p.fMass = v),
            F("Drag", fMaxDrag, true, p => p.fLinearDrag, (p, v) => p.fLinearDrag = v),
            F("AngularDrag", fMaxAngularDrag, true, p => p.fAngularDrag, (p, v) => p.fAngularDrag = v),
            F("GravityScale", fMaxGravitySclae, true, p => p.fGravityScale, (p, v) => p.fGravityScale = v),
            F("Friction", fMaxFriction, true, p => p.fFriction, (p, v) => p.fFriction = v),
            F("Bounciness", fMaxBounciness, true, p => p.fBounciness, (p, v) => p.fBounciness = v),
            F("PhysicsSec", fMaxPhysicsSec, true, p => p.fPhysicsSec, (p, v) => p.fPhysicsSec = v),
        ];
    }

    /// <summary>The exit button: Enter closes the panel keeping the edits, never restarting by surprise.</summary>
    protected override Button? DefaultButton => BTN_Exit;

    /// <summary>Opens the panel on the values in force; <paramref name="cFunc"/> receives the closing result.</summary>
    public void PopUpManualSetting(EnumDelegate? cFunc)
    {
        PopUpStart(cFunc, false, false);
        _parameters = Parameters(static () => TopData.Instance);
        // The controls are filled before any handler is registered, so filling them changes nothing.
        TOG_CreateDirect.SetIsOnWithoutNotify(TopData.Instance.cPhysics.bCreateDirect);
        foreach (var p in _parameters)
        {
            var row = dic_Row[p.sName];
            if (row.SLD_Value is { } sld)
            {
                sld.minValue = p.fMin;
                sld.maxValue = p.fMax;
                sld.SetValueWithoutNotify(p.Value);
            }
            string shown = p.Display(p.Value);
            row.TXT_Value.text = shown;
            row.INPUT_Value.SetTextWithoutNotify(shown);
        }
        ButtonSet();
    }

    /// <summary>Registers every handler on its control.</summary>
    public void ButtonSet()
    {
        BTN_Exit.onClick.AddListener(Click_Exit);
        BTN_Check.onClick.AddListener(Click_Check);
        BTN_Reset.onClick.AddListener(Click_Reset);
        TOG_CreateDirect.onValueChanged.AddListener(Click_Direct);
        foreach (var p in _parameters)
        {
            var row = dic_Row[p.sName];
            row.INPUT_Value.onValueChanged.AddListener(s => Set(p, s));
            row.INPUT_Value.onEndEdit.AddListener(_ => EndEdit(p));
            row.BTN_Left.onClick.AddListener(() => Click(p, false));
            row.BTN_Right.onClick.AddListener(() => Click(p, true));
            row.SLD_Value?.onValueChanged.AddListener(v => Change(p, v));
        }
    }

    TuningParameter Parameter(string _sName) => _parameters.First(p => p.sName == _sName);

    /// <summary>A typed change of a field's text: a number of the parameter's kind is clamped and stored; other text is ignored.</summary>
    public void Set(string _sName, string _s) => Set(Parameter(_sName), _s);

    /// <summary>A step button: <paramref name="_b"/> true steps up, false down, held at the bounds.</summary>
    public void Click(string _sName, bool _b) => Click(Parameter(_sName), _b);

    /// <summary>A slider moved: its value is stored and shown in the parameter's text; the field keeps its text.</summary>
    public void Change(string _sName, float value) => Change(Parameter(_sName), value);

    void Set(TuningParameter p, string _s)
    {
        var row = dic_Row[p.sName];
        _typed.Add(row.INPUT_Value);
        if (!p.TryRead(_s, out float value)) return;
        p.Value = value;
        // The field keeps what is being typed ("0." on the way to "0.5"); it shows the stored value when the edit ends.
        row.TXT_Value.text = TuningParameter.Format(p.Value);
    }

    void EndEdit(TuningParameter p)
    {
        _endEditFrame = Time.frameCount;
        var row = dic_Row[p.sName];
        // A field only stepped keeps its name; a typed one shows the number it stored.
        if (!_typed.Remove(row.INPUT_Value)) return;
        string shown = TuningParameter.Format(p.Value);
        row.TXT_Value.text = shown;
        row.INPUT_Value.SetTextWithoutNotify(shown);
    }

    void Click(TuningParameter p, bool _b)
    {
        p.Value = p.Stepped(p.Value, _b);
        var row = dic_Row[p.sName];
        string shown = p.Display(p.Value);
        row.TXT_Value.text = shown;
        row.INPUT_Value.SetTextWithoutNotify(shown);
        _typed.Remove(row.INPUT_Value);
    }

    void Change(TuningParameter p, float value)
    {
        // Hundredths: a drag lands on a value a designer can read and type again, not on 3.7281923.
        p.Value = (float)Math.Round((decimal)value, 2);
        dic_Row[p.sName].TXT_Value.text = TuningParameter.Format(p.Value);
    }

    /// <summary>The create-direct toggle changed.</summary>
    public void Click_Direct(bool _b) => TopData.Instance.cPhysics.bCreateDirect = _b;

    /// <summary>Closes reporting <see cref="EDelegate.CHECK"/>.</summary>
    public void Click_Check()
    {
        if (bInputPossible) Close(EDelegate.CHECK);
    }

    /// <summary>Closes reporting <see cref="EDelegate.RESET"/>.</summary>
    public void Click_Reset()
    {
        if (bInputPossible) Close(EDelegate.RESET);
    }

    /// <summary>Closes reporting <see cref="EDelegate.CLOSE"/>.</summary>
    public void Click_Exit()
    {
        if (bInputPossible) Close(EDelegate.CLOSE);
    }

    /// <summary>The back key: as the exit button.</summary>
    public override void PopUpExit() => Click_Exit();

    // ---------------------------------------------------------------- keys

    /// <summary>The field being edited, if any.</summary>
    public InputField? editing => dic_Row.Values.Select(r => r.INPUT_Value).FirstOrDefault(f => f.isFocused);

    /// <summary>Tab moves between the fields; while one is edited (or in the frame its edit ended) the keys are the panel's.</summary>
    public override bool TakeKeys(InputState input)
    {
        var field = editing;
        if (input.GetKeyDown(Key.Tab))
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            FocusField(field, back ? -1 : 1);
            return true;
        }
        if (field is null) return _endEditFrame == Time.frameCount;
        var p = _parameters.First(q => dic_Row[q.sName].INPUT_Value == field);
        if (input.GetKeyDown(Key.Up)) Click(p, true);
        else if (input.GetKeyDown(Key.Down)) Click(p, false);
        return true;
    }

    void FocusField(InputField? from, int step)
    {
        var fields = _parameters.Select(p => dic_Row[p.sName].INPUT_Value).ToList();
        int i = from is null ? (step > 0 ? 0 : fields.Count - 1) : ((fields.IndexOf(from) + step) % fields.Count + fields.Count) % fields.Count;
        UISystem.Of(engine).SetSelected(fields[i].gameObject);
    }
}
