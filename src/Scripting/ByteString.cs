namespace Scripting;

/// <summary>A Lua string of raw bytes (zeros allowed), crossing as a Lua string both ways.</summary>
public readonly record struct ByteString(byte[] Bytes)
{
    public static implicit operator ByteString(byte[] b) => new(b);
    public override string ToString() => System.Text.Encoding.UTF8.GetString(Bytes ?? []);
}
