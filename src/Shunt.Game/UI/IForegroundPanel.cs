namespace Shunt.Game;

/// <summary>Marks a panel that joins the controller's foreground list while shown.</summary>
public interface IForegroundPanel
{
}
