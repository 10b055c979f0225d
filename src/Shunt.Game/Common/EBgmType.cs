namespace Shunt.Game;

/// <summary>Music tracks; each name is also its clip's file name under "Sounds/".</summary>
public enum EBgmType
{
    BGM = 0,
}
