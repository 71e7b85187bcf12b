namespace _Game.Scripts.Data.Content;

/// <summary>One problem in the designer data: the file, the JSON path of the field and what is wrong.</summary>
public sealed record ContentError(string File, string Field, string Message)
{
    public override string ToString() => string.IsNullOrEmpty(Field) ? $"{File}: {Message}" : $"{File}: {Field}: {Message}";
}
