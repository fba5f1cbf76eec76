/*
 * Stateless static helpers for Lua, which reaches them because LuaExposure registers this class in
 * the LuaFramework table. The manager getters go through Mgr, which asks AppFacade.Instance on
 * each call, so no manager is cached here and a result can be null. Two callbacks hand data to a
 * Lua function, and the network calls pass to NetC.Inst. The bit helpers do not share one
 * numbering: the BitOperation overloads that pick a single bit count from 1, GetBitValue and
 * SetBitValue from 0.
 */
using System.Numerics;
using Wrenly.Engine.UI;
using Wrenly.Host.Assets;
using Wrenly.Host.Net;
using Wrenly.Host.Records;
using Wrenly.Host.Utilities;
using Wrenly.Lua;

namespace Wrenly.Host.LuaBridge;

/// <summary>Static services for the scripts: managers by name, bit operations, small text and time helpers.</summary>
public static class LuaHelper
{
    public static Type? GetType(string classname)
    {
        // Type.GetType with a name that carries no assembly looks only in this assembly and the
        // core library, hence the search through the loaded assemblies. The name needs its
        // namespace and exact case; the first match wins, and null means none was found.
        var t = Type.GetType(classname);
        if (t is not null) return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            t = asm.GetType(classname);
            if (t is not null) return t;
        }
        return null;
    }

    private static T? Mgr<T>(string name) where T : class => AppFacade.Instance.GetManager<T>(name);

    public static PanelManager? GetPanelManager() => Mgr<PanelManager>(ManagerName.Panel);
    public static ResourceManager? GetResManager() => Mgr<ResourceManager>(ManagerName.Resource);
    public static NetworkManager? GetNetManager() => Mgr<NetworkManager>(ManagerName.Network);
    public static SoundManager? GetSoundManager() => Mgr<SoundManager>(ManagerName.Sound);
    public static GameManager? GetGameManager() => Mgr<GameManager>(ManagerName.Game);
    public static object? GetRemoteFileCacheMgr() => Mgr<object>(ManagerName.RemoteFileCache);
    public static UserActionLogWriter? GetUserActionLogWriter() => Mgr<UserActionLogWriter>(ManagerName.UserALogWriter);
    public static JDBStat? GetJDBStat() => Mgr<JDBStat>(ManagerName.JDBStat);

    public static void OnCallLuaFunc(LuaByteBuffer data, LuaFunction? func)
    {
        // A null or disposed function is skipped, but the log line still reads data.buffer, so
        // both must be non-null in either case. The function is not disposed here and stays with
        // the caller.
        if (func is { IsAlive: true }) func.Call(data);
        Log.Warning("OnCallLuaFunc length:>>" + data.buffer.Length);
    }

    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        // Logged before the call, so the data is on record even when the Lua function throws.
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        if (func is { IsAlive: true }) func.Call(data);
    }

    public static int GetPlatform() => (int)Tool.GetPlatform();
    public static string GetPlatformStr() => Tool.GetPlatform().ToString();

    /// <summary>
    /// The cast does not check that the number is a defined ActID; an undefined value is passed on
    /// unchanged.
    /// </summary>
    public static void AddUnwaitActID(int typeid) => NetC.Inst.AddUnwaitActID((ActID)typeid);
    public static void ForceCloseNet() { }

    public static string GetUserMark(long uid) => Tool.GetUserMark(uid);
    public static long GetUidFromMark(string userMark) => Tool.GetUidFromMark(userMark);

    public static void GetServerStatusListReq(string rAddr) => NetC.Inst.GetServerStatusListReq(rAddr);

    /// <summary>Bit num2 (counted from 1) of num1.</summary>
    public static int BitOperation(int num1, int num2) => num1 & (1 << ((num2 - 1) & 31));

    /// <summary>True: num1 AND 2^(bitOffset-1); false: num1 OR 2^(bitOffset-1).</summary>
    public static int BitOperation(int num1, int bitOffset, bool BitType)
    {
        // Going through long keeps the low 32 bits: offset 32 gives the sign bit, while 33 gives 0
        // rather than wrapping to bit 1. With num1 = 5, offset 3 and true return 4; offset 2 and
        // false return 7.
        var power = unchecked((int)(long)Math.Pow(2, bitOffset - 1));
        return BitType ? num1 & power : num1 | power;
    }

    /// <summary>num3 AND (num2 shifted right by num1).</summary>
    public static int BitOperation(int num1, int num2, int num3) => num3 & (num2 >> (num1 & 31));

    public static int _AndBit(int num1, int num2) => num1 & num2;
    /// <summary>
    /// The shift keeps the sign, so -8 by 1 gives -4. Only the low five bits of the count are used,
    /// so 32 shifts by 0.
    /// </summary>
    public static int _RshiftBit(int num1, int num2) => num1 >> (num2 & 31);
    public static bool GetBitValue(int value, int index) => (value & (1 << (index & 31))) != 0;

    public static int SetBitValue(int value, int index, bool bitValue)
    {
        // Index 0 is the lowest bit and 32 wraps back to it. Setting index 1 of 5 gives 7;
        // clearing index 0 of 7 gives 6.
        var bit = 1 << (index & 31);
        return bitValue ? value | bit : value & ~bit;
    }

    /// <summary>Seconds from 1970-01-01 00:00 to tomorrow 04:00, both plain calendar values.</summary>
    public static double GetGachaTime()
    {
        var now = Util.Clock.GetLocalNow().DateTime;
        // The day is added to today's 04:00, so at 02:00 the result is still tomorrow's 04:00, not
        // the one two hours away. AddDays carries over month and year ends.
        var next = new DateTime(now.Year, now.Month, now.Day, 4, 0, 0).AddDays(1);
        // No time zone is applied, so the result differs from a Unix timestamp by the local UTC
        // offset. On 1970-01-01 it would be 28 hours, 100800.
        var seconds = Math.Floor((next - new DateTime(1970, 1, 1, 0, 0, 0)).TotalSeconds);
        Log.Warning("GetGachaTime:>>" + seconds);
        return seconds;
    }

    public static void setFontColor(Text text, string str, string strColor) =>
        text.text = "<color=" + strColor + ">" + str + "</color>";

    /// <summary>The <paramref name="end"/> characters starting at <paramref name="start"/> (a length, not an end index).</summary>
    public static string getSubStr(string str, int start, int end) => str.Substring(start, end);

    public static Vector2 GetRayPoint(float orignX, float orignY, float angle, int r)
    {
        // Converts degrees to radians. Angle 0 points along +X and 90 along +Y, so origin (0, 0),
        // angle 90 and r = 10 give about (0, 10).
        var a = angle * 0.017453292f;
        return new Vector2(orignX + r * MathF.Cos(a), orignY + r * MathF.Sin(a));
    }
}
