/*
 * Checks the wire cipher, the table of action ids and the error texts shown for failed replies.
 * The cipher is compared with the platform's own DES and tried on absent, misaligned and damaged
 * input. The two tables are checked by totals and samples, and against each other: an error text
 * must belong to a defined action id, so a change to one table can fail a test of the other.
 */
using System.Security.Cryptography;
using Wrenly.Tools.GameServer;
using Wrenly.Host.Net;
using DES = Wrenly.Host.Net.DES;

namespace Wrenly.Host.Tests.Net;

public sealed class CipherTests
{
    /// <summary>
    /// Gives a fresh cipher with the key set before its first use.
    /// </summary>
    private static DES Keyed()
    {
        var des = new DES();
        des.SetKeyIV([1, 35, 69, 103, 137, 171, 205, 239], [9, 8, 7, 6, 5, 4, 3, 2]);
        return des;
    }

    /// <summary>
    /// Padding adds 1 to 8 bytes, so a full block is added when the input already fits: 8 bytes
    /// become 16, while 100 need 4 more and become 104.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(7, 8)]
    [InlineData(8, 16)]
    [InlineData(9, 16)]
    [InlineData(100, 104)]
    public void Ciphertext_sizes(int plain, int cipher)
    {
        Assert.Equal(cipher, Keyed().Encrypt(new byte[plain]).Length);
    }

    [Fact]
    public void An_absent_body_enciphers_as_empty_and_deciphers_as_absent()
    {
        var des = Keyed();
        // Null is enciphered like an empty body, so the receiver gets an empty array and cannot
        // tell the two apart. Null stays null only when deciphering.
        Assert.Equal(des.Encrypt([]), des.Encrypt(null));
        Assert.Null(des.Decrypt(null));
        Assert.Empty(des.Decrypt(des.Encrypt(null))!);
    }

    [Fact]
    public void Round_trips_start_from_the_vector_every_time()
    {
        var des = Keyed();
        // One instance is used for all lengths, so chaining state left over from an earlier call
        // would spoil the next result. Lengths 0 to 40 go through each padding size several times.
        for (int n = 0; n <= 40; n++)
        {
            var plain = Enumerable.Range(0, n).Select(i => (byte)(i * 7)).ToArray();
            Assert.Equal(plain, des.Decrypt(des.Encrypt(plain)));
        }
        Assert.Equal(des.Encrypt([1, 2, 3]), des.Encrypt([1, 2, 3]));
    }

    [Fact]
    public void It_is_standard_des_cbc_with_pkcs7()
    {
        // The full name is needed because the alias at the top makes DES mean the host's own
        // class.
        using var reference = System.Security.Cryptography.DES.Create();
        reference.Key = [1, 35, 69, 103, 137, 171, 205, 239];
        var expected = reference.EncryptCbc("hello wrenly"u8, [9, 8, 7, 6, 5, 4, 3, 2], PaddingMode.PKCS7);
        Assert.Equal(expected, Keyed().Encrypt("hello wrenly"u8.ToArray()));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(12)]
    public void A_ciphertext_that_is_not_whole_blocks_raises(int length)
    {
        Assert.ThrowsAny<CryptographicException>(() => Keyed().Decrypt(new byte[length]));
    }

    [Fact]
    public void Bad_padding_raises()
    {
        var des = Keyed();
        var c = des.Encrypt([1, 2, 3]);
        // Changing one byte scrambles the whole deciphered block, padding included. The result is
        // the same on each run because key, vector and input are fixed; after changing any of
        // them, check that the new block does not happen to end in valid padding.
        c[^1] ^= 0x5A;
        Assert.ThrowsAny<CryptographicException>(() => des.Decrypt(c));
    }

    [Fact]
    public void The_default_public_key_matches_the_development_server()
    {
        // The length pins the line breaks too: carriage returns or an added final newline would
        // change it.
        Assert.Equal(271, NetConfig.DefaultRsaPublicKey.Length);
        Assert.Equal(NetConfig.DefaultRsaPublicKey, DevKeys.PublicKeyPem);
        using var pub = RSA.Create();
        pub.ImportFromPem(NetConfig.DefaultRsaPublicKey);
        Assert.Equal(1024, pub.KeySize);
        var block = pub.Encrypt(new byte[16], RSAEncryptionPadding.Pkcs1);
        // An RSA block is as long as the key, 1024 / 8 = 128 bytes, however short the input.
        Assert.Equal(128, block.Length);
        using var priv = RSA.Create();
        priv.ImportFromPem(DevKeys.PrivateKeyPem);
        Assert.Equal(new byte[16], priv.Decrypt(block, RSAEncryptionPadding.Pkcs1));
    }
}

public sealed class ActIDTests
{
    [Fact]
    public void The_enumeration_has_all_797_members()
    {
        Assert.Equal(797, Enum.GetValues<ActID>().Length);
        // GetValues lists two names with the same number twice, so Distinct catches an accidental
        // duplicate.
        Assert.Equal(797, Enum.GetValues<ActID>().Distinct().Count());
    }

    [Theory]
    [InlineData(ActID.NONE, 0u)]
    [InlineData(ActID.MaintainOn, 43u)]
    [InlineData(ActID.ChooseSS, 86u)]
    [InlineData(ActID.OfficialSdkuidAlreadyBound, 1004u)]
    [InlineData(ActID.Err_Login_sdk_fail, 2013u)]
    [InlineData(ActID.ERR_AccOnlineReceiveReward_fail, 2221u)]
    [InlineData(ActID.YoungProtect, 2131u)]
    [InlineData(ActID.Err_Test, 5011u)]
    [InlineData(ActID.ERR_RoleSkillLvUp_gold_not_enough, 5046u)]
    [InlineData(ActID.Err_CareerPlayBegin_pre_song_step_star_does_not_meet, 5079u)]
    [InlineData(ActID.ERR_GuildRoleExchangeDo_role_card_not_enough, 5989u)]
    [InlineData(ActID.GuildChatAt, 6080u)]
    [InlineData(ActID.ERR_DustBuy_buy_cnt_too_big, 6868u)]
    [InlineData(ActID.ResourcesSync, 6960u)]
    public void Sample_values(ActID id, uint value) => Assert.Equal(value, (uint)id);

    [Fact]
    public void Log_names_fall_back_to_numbers()
    {
        Assert.Equal("GetServerStatusList", ActIDs.Name(2120));
        Assert.Equal("2130", ActIDs.Name(2130));
    }
}

public sealed class NetErrorTextTests
{
    [Fact]
    public void It_holds_401_entries() => Assert.Equal(401, NetErrorText.Count);

    /// <summary>
    /// A known id gives its text followed by the id in brackets; an unknown one, zero and negatives
    /// included, gives the bare number.
    /// </summary>
    [Theory]
    [InlineData(2013, "登录失败, 请重试 (2013)")]
    [InlineData(2012, "本区人数已达上限 (2012)")]
    [InlineData(5011, "testErr (5011)")]
    [InlineData(5104, "有成员外务中, 无法参加 (5104)")]
    [InlineData(2011, "2011")]
    [InlineData(0, "0")]
    [InlineData(-5, "-5")]
    [InlineData(6955, "奖励已经领取 (6955)")]
    public void Texts_carry_their_id(int id, string text) => Assert.Equal(text, NetErrorText.GetErrorText(id));

    [Fact]
    public void YoungProtect_is_two_lines()
    {
        var lines = NetErrorText.GetErrorText(2131).Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.Equal("您今日的游戏时间已经用完，请明天再来", lines[0]);
        Assert.EndsWith(" (2131)", lines[1]);
    }

    [Fact]
    public void Shared_texts_differ_only_in_the_id()
    {
        Assert.Equal("钻石不足 (5123)", NetErrorText.GetErrorText(5123));
        Assert.Equal("钻石不足 (6942)", NetErrorText.GetErrorText(6942));
        Assert.Equal(NetErrorText.GetErrorText(2221)[..4], NetErrorText.GetErrorText(2241)[..4]);
    }

    [Fact]
    public void Every_entry_is_an_error_reply_id()
    {
        // Range takes a start and a count, so this covers 2000 to 6999. An id has an entry when
        // its text differs from the bare number, and finding all 401 shows that none lies outside
        // the range.
        var ids = Enumerable.Range(2000, 5000).Where(i => NetErrorText.GetErrorText(i) != i.ToString()).ToList();
        Assert.Equal(401, ids.Count);
        Assert.All(ids, i => Assert.True(ActIDs.IsDefined((uint)i) && (i % 10 != 0), $"{i}"));
        // The base action is the id rounded down to ten, for example 2010 for 2013. 2131 is exempt
        // because 2130 is not a named action.
        Assert.All(ids.Where(i => i != 2131), i => Assert.True(ActIDs.IsDefined((uint)(i - i % 10)), $"{i} has a base action"));
    }
}
