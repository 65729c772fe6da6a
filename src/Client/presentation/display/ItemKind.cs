using Engine;

/// <summary>An item record of a level editor; no part of the client creates it.</summary>
public sealed class ItemKind : Behaviour
{
    public Sprite? sprite;
    public int itemType;
    public SceneObject? prefab;
    public int score = 10;
    public int id = 1;
}
