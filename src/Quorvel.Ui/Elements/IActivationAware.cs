using System.Numerics;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>A component that is told when its element becomes live and when it stops being live.</summary>
public interface IActivationAware
{
    void OnActivated();

    void OnDeactivated();
}
