using System.Numerics;

namespace Shunt.Engine;

/// <summary>A press landed on this component's object or a descendant.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
