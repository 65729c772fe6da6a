using Engine;

/// <summary>The scene objects of one side of a named pool, in the order they joined.</summary>
public sealed class PoolObjectList : JoinOrderList<SceneObject>;
