/*
 * Runs the GameNaming checks over the game's assembly and tests the checks themselves on small
 * fixtures. The first test compares the reported breaks with KeptSpellings in both directions: a
 * break missing from the list fails, and so does a listed name that no longer breaks a rule.
 * Subject reduces a break line to the name before its colon, which is the form the list uses. The
 * second test feeds fixture types to Breaks and expects exactly the names that drift.
 */
using System.Numerics;
using Quenbor.Engine;
using Quenbor.Engine.UI;
using Quenbor.Playfield;

namespace Quenbor.Tests.Foundation;

public class GameNamingTests
{
    /// <summary>
    /// Names that break the scheme and stay: the game's design, its settings and the rest of its code call these
    /// members by these names, so they are one vocabulary, and renaming one would split it. Nothing new joins.
    /// </summary>
    static readonly (string reason, string[] names)[] KeptSpellings =
    [
        ("templates named before the PRB_ kind was settled",
        [
            "PopupManager.prb_Default", "PopupManager.prb_Guide", "PopupManager.prb_Inventory", "PopupManager.prb_ManualSetting",
            "PopupManager.prb_Option", "PopupManager.prb_Result", "PopupManager.prb_Roulette", "PopupManager.prb_Shop",
            "PopupManager.prb_Terms", "UI_Top.pfb_Toast", "Controller_Ball.ScorePrefab", "Manager_InGame.ComboActonPrb",
        ]),
        ("the popup factory's parents and the update manager's handles, as the update and popup flows name them",
        [
            "PopupManager.trm_Parent", "PopupManager.trm_ParentMenu",
            "UpdateCheck.m_appUpdateManager", "UpdateCheck.m_txtProgressMsg", "UpdateCheck.UpdateInfo", "UpdateCheck.UpdateType",
            "UpdateCheck.checkForUpdate", "UpdateCheck.checkForUpdateCompulsion",
        ]),
        ("native ads: the holders and the layout's parts are named as the ad unit's layout names them",
        [
            "QZ_Ads.Obj_Native", "QZ_Ads.Obj_Native_Top", "QZ_Ads.Obj_Native_Quit", "POP_ShopChild.Obj_AdDesc",
            "QZ_NativeObj.ugui_IMG_Info", "QZ_NativeObj.ugui_IMG_Logo", "QZ_NativeObj.ugui_IMG_Main", "QZ_NativeObj.ugui_OBJ_Native",
            "QZ_NativeObj.ugui_TXT_Advertiser", "QZ_NativeObj.ugui_TXT_Call", "QZ_NativeObj.ugui_TXT_Headline",
            "QZ_NativeObj.uguiSetNative",
        ]),
        ("the ad-unit wrapper's loader state, named as the ad SDK names its objects",
        ["QZ_Ads.adLoader", "QZ_Ads.copyNativeObj", "QZ_Ads.nativeAd", "QZ_Ads.nativeAdLoaded", "QZ_Ads.onLoaded"]),
        ("ad unit settings, spelled as the settings file and the ad network's console spell them",
        [
            "QZ_Ads.android_app_id", "QZ_Ads.android_banner_id", "QZ_Ads.android_interstitial_id", "QZ_Ads.android_nativeAd_id",
            "QZ_Ads.android_rewardAd_id", "QZ_Ads.ios_app_id", "QZ_Ads.ios_banner_id", "QZ_Ads.ios_interstitial_id",
            "QZ_Ads.ios_nativeAd_id", "QZ_Ads.ios_rewardAd_id",
        ]),
        ("the play field's background sprites and pools, and the effects' parts, as the round and the effects share them",
        [
            "Manager_InGame.cSpriteBG_Back", "Manager_InGame.cSpriteBG_Front", "Manager_InGame.cSpriteBG_Pattern",
            "Manager_InGame.BallPool", "Manager_InGame.EffectPool",
            "ObjectPoolManager.ComboAction", "ObjectPoolManager.ScoreAction", "ScoreAction.ScoreText",
            "QZ_Toast.Anim", "ToastItemUse.Anim", "ToastStageInfo.Anim", "Controller_Shake.StartTime",
            "DragSnapper.Content", "DragSnapper.CurrentitemCount", "POP_ShopChild.Shop",
        ]),
        ("the log mail's cipher, named as the mail settings name it", ["Cryptography.sb"]),
        ("a column of the ball table, named as the table names it", ["Table_BallData.nColliderType"]),
        ("the debug log's per-level switches, named as the debug settings that fill them name them", ["UDL.dic_eLog"]),
        ("the music names, spelled as the clips are named", ["EBGM"]),
    ];

    /// <summary>
    /// Flattens the groups to their names; the reasons are there for the reader and take no part in
    /// the comparison. The set is built anew on each access.
    /// </summary>
    static HashSet<string> Kept => KeptSpellings.SelectMany(k => k.names).ToHashSet();

    /// <summary>
    /// Cuts at the first colon, giving "Type.Member", or just "Type" for a break in the type's own
    /// name or its enumeration values. A line without a colon would make the range throw.
    /// </summary>
    static string Subject(string breakLine) => breakLine[..breakLine.IndexOf(':')];

    [Fact]
    public void Every_name_in_the_game_follows_the_scheme_or_is_a_kept_spelling()
    {
        // Stored as a list because the breaks are walked several times below, and each walk of the
        // lazy query would repeat the reflection.
        var breaks = GameNaming.TypesOf(typeof(Manager_InGame).Assembly).SelectMany(GameNaming.Breaks).ToList();

        Assert.True(breaks.All(b => Kept.Contains(Subject(b))),
            "Names that break docs/naming.md:\n" + string.Join("\n", breaks.Where(b => !Kept.Contains(Subject(b))).Order()));
        // Renaming or deleting a listed member also lands here, so its entry has to leave the list
        // in the same change.
        var stale = Kept.Except(breaks.Select(Subject)).Order().ToList();
        Assert.True(stale.Count == 0, "Kept spellings that no longer break the scheme (take them off the list):\n" + string.Join("\n", stale));
    }

    // Small fixtures, each breaking one rule the way drift does in practice.
    public sealed class WellNamed : Behaviour
    {
        public int nScore;
        public float fComboTime;
        public bool bGameOver;
        public string sName = "";
        public EFIXTURE eKind;
        public Vector2 vInitialPos;
        public Dictionary<int, int> dic_Item = new();
        /// <summary>
        /// Checked as a collection, since OBJ_ is not at the start of the name; the kind rule does
        /// not look at it.
        /// </summary>
        public List<GameObject> list_OBJ_Ball = new();
        public GameObject OBJ_Panel = null!;
        public Button[] BTN_Items = [];
        public Template<WellNamed> PRB_Ball = null!;
        public Text? TXT_Score;
        /// <summary>
        /// A plain word is allowed because WellNamed has no role prefix. The s is followed by a
        /// small letter, so it does not claim a string.
        /// </summary>
        public int seed;
        public const int nMaxLevel = 10;
        public const string DailyKey = "daily";
        int _nCount;
        object? _cOwner = null;
        public void Click_Shop() => _nCount += _cOwner is null ? 1 : 0;
    }

    public enum EFIXTURE { NONE, DELETE_ALL }
    /// <summary>
    /// Breaks two rules: the name has an underscore without starting with E, and the values mix
    /// capitals with PascalCase.
    /// </summary>
    public enum Fixture_Mixed { DELETE_ALL, Rewarded }

    public sealed class Drifted : Behaviour
    {
        /// <summary>
        /// The prefix n asks for a whole number, not a float.
        /// </summary>
        public float nScore;
        /// <summary>
        /// PRB_ must hold a Template, so a GameObject is reported.
        /// </summary>
        public GameObject PRB_Ball = null!;
        /// <summary>
        /// The type is right, but the small prb_ is no known kind, and its underscore rules out
        /// camelCase.
        /// </summary>
        public Template<Drifted> prb_Ball = null!;
        public Button TXT_Title = null!;
        /// <summary>
        /// A public field with a capital start has neither a prefix nor camelCase form.
        /// </summary>
        public int Score;
        public List<int> dic_Item = new();
        /// <summary>
        /// Reported for its missing underscore; the type is not looked at.
        /// </summary>
        int count;
        string _bDone = "";
        public void click_Shop() => count += _bDone.Length;
    }

    public sealed class Not_A_Role { }

    public sealed class Controller_Fixture : Behaviour
    {
        public int nLevel;
        /// <summary>
        /// The same name would pass in a type without a role prefix; here Controller_ makes a kind
        /// or type prefix compulsory, which nLevel has.
        /// </summary>
        public int level;
    }

    /// <summary>
    /// The name is valid PascalCase, so the break comes from deriving from IPOP without a POP_
    /// name.
    /// </summary>
    public sealed class ShopPanel : Quenbor.Popups.IPOP
    {
        public override void PopUpExit() { }
    }

    [Fact]
    public void The_checks_pass_the_schemes_names_and_name_each_drift()
    {
        Assert.Empty(GameNaming.Breaks(typeof(WellNamed)));
        Assert.Empty(GameNaming.Breaks(typeof(EFIXTURE)));

        var drift = GameNaming.Breaks(typeof(Drifted)).Select(Subject).ToHashSet();
        // Both sides are sorted the same way, so the order in which reflection returns members
        // does not matter. The set would hide a member reported twice, but a missing or extra name
        // fails.
        Assert.Equal(new[] { "Drifted.Score", "Drifted.TXT_Title", "Drifted._bDone", "Drifted.click_Shop", "Drifted.count",
                             "Drifted.dic_Item", "Drifted.nScore", "Drifted.PRB_Ball", "Drifted.prb_Ball" }.Order(), drift.Order());
        Assert.Single(GameNaming.Breaks(typeof(Not_A_Role)));
        Assert.Equal(["Controller_Fixture.level"], GameNaming.Breaks(typeof(Controller_Fixture)).Select(Subject));
        // One break for the type's name and one for its mixed values.
        Assert.Equal(2, GameNaming.Breaks(typeof(Fixture_Mixed)).Count());
        Assert.Contains(GameNaming.Breaks(typeof(ShopPanel)), b => b.Contains("POP_"));
    }
}
