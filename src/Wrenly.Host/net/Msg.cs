namespace Wrenly.Host.Net;

/// <summary>
/// A framed message. On the way out <see cref="pkg"/> is the whole frame; on the way in it is the body alone.
/// </summary>
public sealed class Msg
{
    public uint typeId;
    public uint msgId;
    public byte[] pkg;

    public Msg(uint typeId, uint msgId, byte[] pkg)
    {
        this.typeId = typeId;
        this.msgId = msgId;
        this.pkg = pkg;
    }
}
