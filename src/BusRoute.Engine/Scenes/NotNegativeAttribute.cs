namespace BusRoute.Engine.Scenes;

/// <summary>Marks a size or a scale a scene file sets: the content check refuses a value below zero
/// (for a vector, any component below zero), where the component would otherwise draw or collide
/// with nothing sensible.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class NotNegativeAttribute : Attribute;
