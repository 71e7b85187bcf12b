namespace _Game.Scripts.Data.Content;

/// <summary>The designer data cannot be used; start-up stops with every problem named.</summary>
public sealed class ContentException : Exception
{
    public ContentException(ContentError error) : this(new[] { error }) { }

    public ContentException(IReadOnlyList<ContentError> errors)
        : base(string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    public ContentException(ContentError error, Exception inner) : base(error.ToString(), inner)
    {
        Errors = new[] { error };
    }

    public IReadOnlyList<ContentError> Errors { get; }
}
