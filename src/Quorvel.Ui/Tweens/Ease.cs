using System.Numerics;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>How a tween's progress maps onto its value.</summary>
public enum Ease
{
    Linear,
    OutQuad,
    InOutQuad,
    OutCubic,
}
