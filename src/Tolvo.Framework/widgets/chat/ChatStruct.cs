/// <summary>An emoji found in a chat text: where its placeholder is in the parsed text, and its key.</summary>
public struct ChatStruct
{
    /// <summary>Index of the placeholder character in the parsed text.</summary>
    public int posIndex;

    /// <summary>The emoji key.</summary>
    public string des;

    public ChatStruct(int posIndex, string des)
    {
        this.posIndex = posIndex;
        this.des = des;
    }
}
