namespace Casefile.Game.Story;

/// <summary>Whether a book's day pass is active: a first start with one is a ticket start. The day-pass manager answers it.</summary>
public interface IDayPassLookup
{
    bool HasActiveDayPass(string bookId);
}
