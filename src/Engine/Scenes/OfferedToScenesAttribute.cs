namespace GameShell.Engine.Scenes;

/// <summary>
/// Marks a component type of the launcher's own assemblies (the engine's UI set, the shell's screen components) that
/// a scene file may name. Every component type of the game's assemblies may be named without it; any other type of
/// the process may not, so content cannot create the start-up's or the services' own objects.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class OfferedToScenesAttribute : Attribute;
