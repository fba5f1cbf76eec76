using Wrenly.Engine.UI;

namespace Wrenly.Host;

/// <summary>A label that shows the client platform version when it starts.</summary>
public sealed class ClientPlartformVersion : Behaviour
{
    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (label is not null) label.text = AppConst.ClientPlartformVersion;
    }
}
