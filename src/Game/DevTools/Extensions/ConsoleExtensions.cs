using System.Security.Cryptography;
using System.Text;

namespace Sinkhole.Game.DevTools.Extensions;

public static class StringExtensions
{
    /// <summary>SHA-256 of the text's UTF-8 bytes as 64 lowercase hexadecimal digits.</summary>
    public static string Sha256(this string str) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(str)));
}

/// <summary>A list used as a queue from both ends.</summary>
public static class ListExtensions
{
    public static T DequeueFromList<T>(this List<T> list)
    {
        var first = list[0];
        list.RemoveAt(0);
        return first;
    }

    public static void EnqueueToList<T>(this List<T> list, T item) => list.Add(item);

    public static void InsertHead<T>(this List<T> list, T item) => list.Insert(0, item);
}
