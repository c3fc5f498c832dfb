using System.Numerics;
using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>A component that wants a call on the first frame its element is live (attached and active).</summary>
public interface IStartable
{
    void Start();
}
