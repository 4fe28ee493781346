namespace Throng.Engine;

/// <summary>
/// Marks a collection field the component's OnCloned replaces with a new one of its own (a scratch buffer):
/// the engine does not copy it first.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FreshOnCloneAttribute : Attribute;
