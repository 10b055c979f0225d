using System.Numerics;

namespace Shunt.Engine;

/// <summary>The press that went to this component ended (wherever the pointer is now).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
