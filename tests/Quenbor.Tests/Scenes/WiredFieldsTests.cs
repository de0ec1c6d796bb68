using System.Collections;
using System.Reflection;
using Quenbor.Engine;
using Quenbor.Engine.Hosting;
using Quenbor.Platform.Desktop.Hosting;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Platform.Desktop.Storage;
using Quenbor.Engine.UI;
using Quenbor.Scenes;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Scenes;

/// <summary>Every scene the game registers is built, and with it every template its behaviours hold (popups, rows,
/// toasts, pooled balls), each copy built once; no reference field of a behaviour, or of a group of controls a behaviour
/// holds, that is declared non-nullable is left null, and no list of such entries holds a null. A field a builder forgot
/// is otherwise a crash the first time a player reaches it; a field that may stay empty says so by its type (<c>Text?</c>).</summary>
public class WiredFieldsTests
{
    /// <summary>Fields that are empty by design once built, with why.</summary>
    static readonly Dictionary<string, string> EmptyByDesign = new()
    {
        ["Controller_Ball.cEffect"] = "the round gives each ball it makes a burst of its own, which lives under another parent",
        ["POP_ShopChild.Shop"] = "a product row knows its shop once the shop fills it",
        ["POP_ShopChild.cShop"] = "a product row knows its product once the shop fills it",
        ["POP_InventoryChild.cInven"] = "an inventory row knows its skin once the inventory fills it",
    };

    [Fact]
    public void No_scene_popup_or_template_leaves_a_wired_field_null()
    {
        var problems = new List<string>();
        var reached = new HashSet<string>();
        foreach (var scene in SceneNames())
        {
            using var dir = new TempDir();
            using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = dir.path, seed = 1 }, (e, _) => Program.RegisterScenes(e));
            host.engine.services.Get<IPreferences>().SetInt(Quenbor.Playerdata.PrefKey.TERMS, 1);
            Program.Begin(host.engine, scene);
            host.Run(60);
            var walk = new Walk(problems, scene);
            foreach (var root in host.engine.Objects.Roots.ToList()) walk.Objects(root);
            // Every template found on the way, built once under a canvas of its own, and the templates those copies hold.
            var canvas = Canvas.Create(host.engine, "TemplateProbe", 99);
            while (walk.NextTemplate() is { } template)
            {
                var built = (Behaviour)template.GetType().GetMethod("Instantiate", [typeof(Transform), typeof(bool)])!.Invoke(template, [canvas.transform, true])!;
                walk.Objects(built.gameObject);
            }
            reached.UnionWith(walk.built);
        }
        // A walk that missed the templates would pass on nothing.
        Assert.Superset(new HashSet<string> { "Template(POP_Default)", "Template(POP_Option_LangChild)", "Template(QZ_Toast)", "Template(ToastItemUse)", "Template(Ball)" }, reached);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    /// <summary>Every scene the game registers but the one that fails on purpose while it is built.</summary>
    static IEnumerable<string> SceneNames()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { dataDir = dir.path }, (e, _) => Program.RegisterScenes(e));
        return host.engine.scenes.names.Where(n => n != TestScenes.Crash).ToList();
    }

    sealed class Walk(List<string> problems, string scene)
    {
        readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
        readonly Queue<object> _templates = new();
        readonly NullabilityInfoContext _nullability = new();

        /// <summary>The names of the templates built so far.</summary>
        public readonly List<string> built = new();

        public object? NextTemplate()
        {
            if (!_templates.TryDequeue(out var t)) return null;
            built.Add(t.ToString()!);
            return t;
        }

        public void Objects(GameObject root)
        {
            foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
                if (_seen.Add(b)) Fields(b, b.GetType().Name);
        }

        void Fields(object owner, string path)
        {
            for (var type = owner.GetType(); type is not null && type != typeof(Behaviour) && type != typeof(object); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    Field(f, f.GetValue(owner), $"{path}.{f.Name}");
        }

        void Field(FieldInfo f, object? value, string path)
        {
            var type = f.FieldType;
            if (type.IsValueType || typeof(Delegate).IsAssignableFrom(type)) return;
            var declared = _nullability.Create(f);
            if (value is null)
            {
                if (declared.ReadState == NullabilityState.NotNull && !EmptyByDesign.ContainsKey(KeyOf(f))) problems.Add($"{scene}: {path} is null");
                return;
            }
            if (!_seen.Add(value)) return;
            if (IsTemplate(value.GetType())) _templates.Enqueue(value);
            else if (value is IList list && value is not string)
            {
                var entry = declared.ElementType ?? declared.GenericTypeArguments.FirstOrDefault();
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is null && entry?.ReadState == NullabilityState.NotNull) problems.Add($"{scene}: {path}[{i}] is null");
                    else if (list[i] is { } item && IsTemplate(item.GetType()) && _seen.Add(item)) _templates.Enqueue(item);
            }
            else if (IsGroup(value.GetType())) Fields(value, path);
        }

        static string KeyOf(FieldInfo f) => $"{f.DeclaringType!.Name}.{f.Name}";

        static bool IsTemplate(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Template<>);

        /// <summary>A plain object of the game that groups controls for a behaviour (a popup's part).</summary>
        static bool IsGroup(Type t) => t.IsClass && t.Assembly == typeof(PopupLayer).Assembly && !typeof(Behaviour).IsAssignableFrom(t)
            && t.GetFields(BindingFlags.Public | BindingFlags.Instance).Any(f => typeof(Behaviour).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(GameObject));
    }
}
