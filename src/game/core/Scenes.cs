/// <summary>Scene names; the game has one scene.</summary>
public static class Scenes
{
}
