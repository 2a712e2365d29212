using System.Collections;
using Casefile.Game.Core;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// Keeps a snapshot of a book character as they look now (with an emotion, over a location's
/// background) under a photo item's name; the photo draws it when its layer is next set up or shown.
/// </summary>
public sealed partial class ShotCharacterCmd : RecordStepCmd<ShotCharacterCmd, ShotCharacterCmd.Data>
{
    protected override IEnumerator ExecuteCmd()
    {
        var data = _data ?? new Data();
        GameLogger.Log("shotcharacter - " + data.CharacterId);
        if (_bookManager.CurBookState?.Characters.GetValueOrDefault(data.CharacterId) is { } character)
        {
            Store(data, character);
        }
        else
        {
            // A character the book does not hold is a content error: reported, and the story goes on.
            _gameLogger.NetLogMessage("ShotCharacterCmd: the book has no character '" + data.CharacterId + "'; no snapshot for " + data.ItemId);
        }

        ValidateAndGoOn();
        yield return null;
    }

    private void Store(Data data, CharacterState character)
    {
        if (_bookManager.CurChapterState is not { } chapter)
        {
            return;
        }

        _bookManager.CarryOverSnapshots(chapter);
        chapter.SnapshotCharacterItems[data.ItemId] = new SnapshotCharacterData
        {
            CharacterId = data.CharacterId,
            CharacterState = character.Clone(),
            EmotionId = data.EmotionId,
            LocationId = data.LocationId,
            Position = data.Position,
        };
    }
}
