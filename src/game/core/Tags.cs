/// <summary>Tags the scene's objects carry; the game tests "Player" and "BedCollider".</summary>
public static class Tags
{
    public const string UNTAGGED = "Untagged";
    public const string RESPAWN = "Respawn";
    public const string FINISH = "Finish";
    public const string EDITOR_ONLY = "EditorOnly";
    public const string MAIN_CAMERA = "MainCamera";
    public const string PLAYER = "Player";
    public const string GAME_CONTROLLER = "GameController";
    public const string FX_TEMPORAIRE = "FxTemporaire";
    public const string BedCollider = "BedCollider";
}
