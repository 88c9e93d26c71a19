namespace Lumetta.Engine.Tasks;

/// <summary>An operation a task can yield directly; the task resumes once <see cref="IsDone"/> turns true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
