using System.Diagnostics.CodeAnalysis;

// Public members that keep a PascalCase name beside the engine's camelCase model members, each for its reason.

[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.Behaviour.Time",
    Justification = "Read like the engine's clock class it stands for: Time.deltaTime.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.Behaviour.Random",
    Justification = "Read like the engine's random class it stands for: Random.Range.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.IDeviceClock.Now",
    Justification = "Named as DateTime names the same value.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.IDeviceClock.UtcNow",
    Justification = "Named as DateTime names the same value.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.GameEngine.Objects",
    Justification = "The engine's registry of objects, a collection like its Count and All.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.ObjectRegistry.Count",
    Justification = "Collections say Count, All and Roots, as .NET's collections do.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.ObjectRegistry.All",
    Justification = "Collections say Count, All and Roots, as .NET's collections do.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.ObjectRegistry.Roots",
    Justification = "Collections say Count, All and Roots, as .NET's collections do.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.Render.DrawList.Count",
    Justification = "Collections say Count, as .NET's collections do.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.RoutineScheduler.Count",
    Justification = "Collections say Count, as .NET's collections do.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.Lifecycle.CallList.Count",
    Justification = "Collections say Count, as .NET's collections do.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.Lifecycle.UpdateCount",
    Justification = "A count of the engine's own lists, like Count.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.Render.Color.R8",
    Justification = "Byte channels carry the channel letter first: R8, G8, B8, A8.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.Render.Color.G8",
    Justification = "Byte channels carry the channel letter first: R8, G8, B8, A8.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.Render.Color.B8",
    Justification = "Byte channels carry the channel letter first: R8, G8, B8, A8.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Quenbor.Engine.Render.Color.A8",
    Justification = "Byte channels carry the channel letter first: R8, G8, B8, A8.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Quenbor.Engine.Render.Color.white",
    Justification = "Scene-object model names: Color.white, as game code is written.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Quenbor.Engine.Render.Color.black",
    Justification = "Scene-object model names: Color.black, as game code is written.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Quenbor.Engine.Render.Color.clear",
    Justification = "Scene-object model names: Color.clear, as game code is written.")]
