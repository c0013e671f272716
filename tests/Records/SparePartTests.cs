/*
 * Checks how FSparePart turns its connectors with its rotation, looks up stats, and copies itself.
 * Rotation works in quarter-turn steps: AdjustSideAccordingToRotation maps an original side to the
 * side it faces, and GetOriginalSide maps it back. GetRotationToConnectTo answers the reverse
 * question, which angle brings the first connector onto a wanted side. Tests that count or exclude
 * log messages call Log.ClearCapture first, so that only their own calls are measured.
 */
using Engine;
using Ormund;
using Xunit;
using static Tests.Records.RecordFixtures;
using ESide = Ormund.FSparePart.ESide;
using EType = Ormund.FSparePart.EType;

namespace Tests.Records;

public class SparePartTests
{
    private static readonly ESide[] RealSides = { ESide.LEFT, ESide.TOP, ESide.RIGHT, ESide.BOTTOM };

    /// <summary>
    /// The angle is divided by 90 and rounded to whole steps, then the side moves along the cycle
    /// below. For 270 that is three steps, TOP to LEFT to BOTTOM to RIGHT; for -450 it is five
    /// steps backwards, which also ends on RIGHT. NaN counts as no turn.
    /// </summary>
    [Theory]
    // one quarter turn: TOP→LEFT, LEFT→BOTTOM, BOTTOM→RIGHT, RIGHT→TOP
    [InlineData(ESide.TOP, 90f, ESide.LEFT)]
    [InlineData(ESide.LEFT, 90f, ESide.BOTTOM)]
    [InlineData(ESide.BOTTOM, 90f, ESide.RIGHT)]
    [InlineData(ESide.RIGHT, 90f, ESide.TOP)]
    [InlineData(ESide.TOP, 0f, ESide.TOP)]
    [InlineData(ESide.TOP, 180f, ESide.BOTTOM)]
    [InlineData(ESide.TOP, 270f, ESide.RIGHT)]
    [InlineData(ESide.TOP, 360f, ESide.TOP)]
    // halves round to even: 45 → none, 135 and 225 → two, 315 → a full turn
    [InlineData(ESide.TOP, 45f, ESide.TOP)]
    [InlineData(ESide.TOP, 135f, ESide.BOTTOM)]
    [InlineData(ESide.TOP, 225f, ESide.BOTTOM)]
    [InlineData(ESide.TOP, 315f, ESide.TOP)]
    [InlineData(ESide.TOP, 100f, ESide.LEFT)]
    // negative and large angles
    [InlineData(ESide.TOP, -90f, ESide.RIGHT)]
    [InlineData(ESide.TOP, -270f, ESide.LEFT)]
    [InlineData(ESide.TOP, 450f, ESide.LEFT)]
    [InlineData(ESide.TOP, -450f, ESide.RIGHT)]
    [InlineData(ESide.TOP, float.NaN, ESide.TOP)]
    [InlineData(ESide.ALL, 90f, ESide.ALL)]
    public void RotationTurnsConnectorSides(ESide original, float rotation, ESide expected)
    {
        var part = Part(EType.ARMOR, 0, 0, rotation, original);

        Assert.Equal(expected, part.AdjustSideAccordingToRotation(original));
        // ALL matches whichever side is asked for, so the one-side-only checks below would not
        // hold for it.
        if (original == ESide.ALL) return;
        Assert.Equal(new[] { expected }, part.AdjustedConnectionSides());
        foreach (ESide side in RealSides) Assert.Equal(side == expected, part.HasSlotToConnect(side));
        Assert.Equal(original, part.GetOriginalSide(expected));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(315f)]
    public void AllConnectorsOfferEverySideAtEveryRotation(float rotation)
    {
        // TOP comes first on purpose: one ALL anywhere in the list replaces the whole adjusted
        // list with a single ALL, and the proposed rotation is 0 although the first connector is
        // TOP.
        var part = Part(EType.PILOT, 0, 0, rotation, ESide.TOP, ESide.ALL);

        Assert.Equal(new[] { ESide.ALL }, part.AdjustedConnectionSides());
        Assert.All(RealSides, side => Assert.True(part.HasSlotToConnect(side)));
        Assert.All(RealSides, side => Assert.Equal(0f, part.GetRotationToConnectTo(side)));
    }

    [Fact]
    public void SteppedConnectorsKeepOrderAndDuplicates()
    {
        // One step turns each TOP into LEFT and RIGHT into TOP. Entries are mapped one by one, so
        // the repeated TOP gives LEFT twice, while a null list stays null.
        var part = Part(EType.ARMOR, 0, 0, 90, ESide.TOP, ESide.TOP, ESide.RIGHT);

        Assert.Equal(new[] { ESide.LEFT, ESide.LEFT, ESide.TOP }, part.AdjustedConnectionSides());
        Assert.Null(new FSparePart().AdjustedConnectionSides());
    }

    /// <summary>
    /// The expected angle is the number of forward steps times 90. LEFT reaches TOP by way of
    /// BOTTOM and RIGHT, three steps, hence 270 and not -90.
    /// </summary>
    [Theory]
    [InlineData(ESide.TOP, ESide.TOP, 0f)]
    [InlineData(ESide.RIGHT, ESide.TOP, 90f)]
    [InlineData(ESide.TOP, ESide.LEFT, 90f)]
    [InlineData(ESide.TOP, ESide.BOTTOM, 180f)]
    [InlineData(ESide.LEFT, ESide.TOP, 270f)]
    [InlineData(ESide.BOTTOM, ESide.LEFT, 270f)]
    [InlineData(ESide.LEFT, ESide.BOTTOM, 90f)]
    public void RotationToConnectTurnsTheFirstConnector(ESide first, ESide required, float expected)
    {
        Assert.Equal(expected, Part(EType.WHEEL, 0, 0, 0, first).GetRotationToConnectTo(required));
    }

    [Fact]
    public void ProposedRotationAlwaysBringsTheFirstConnectorOntoTheSide()
    {
        foreach (ESide first in RealSides)
        foreach (ESide required in RealSides)
        {
            var part = Part(EType.WHEEL, 0, 0, 0, first);
            // The proposal is read while Rotation is still 0, then applied. All 16 pairs must land
            // on the required side, which keeps GetRotationToConnectTo and
            // AdjustSideAccordingToRotation in agreement about the turning direction.
            part.Rotation = part.GetRotationToConnectTo(required);
            Assert.Equal(required, part.AdjustSideAccordingToRotation(first));
        }
    }

    [Fact]
    public void OnlyTheFirstConnectorCountsForTheProposedRotation()
    {
        // The second connector already faces TOP; the answer still turns the first one there.
        Assert.Equal(90f, Part(EType.ARMOR, 0, 0, 0, ESide.RIGHT, ESide.TOP).GetRotationToConnectTo(ESide.TOP));
        // An empty list and a null one both propose no rotation.
        Assert.Equal(0f, Part(EType.ARMOR, 0, 0, 0).GetRotationToConnectTo(ESide.TOP));
        Assert.Equal(0f, new FSparePart().GetRotationToConnectTo(ESide.TOP));
    }

    [Fact]
    public void EmptyConnectorsOfferNothingQuietlyAndAbsentOnesWithAnError()
    {
        Log.ClearCapture();
        Assert.False(Part(EType.ARMOR, 0, 0, 0).HasSlotToConnect(ESide.TOP));
        Assert.False(Log.Has(LogLevel.Error, "No connectors for spare part!"));

        // A part made without the fixture has null Connectors. It also answers false, but logs an
        // error that ends with its UID.
        var bare = new FSparePart { UID = "A7" };
        Assert.False(bare.HasSlotToConnect(ESide.TOP));
        Assert.True(Log.Has(LogLevel.Error, "No connectors for spare part! A7"));
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-90f)]
    public void OriginalSideUndoesTheRotation(float rotation)
    {
        var part = Part(EType.FORCE, 0, 0, rotation, ESide.TOP);
        // The sides tried here need not be connectors of the part: both methods use only its
        // Rotation. At 90, TOP goes to LEFT and must come back as TOP.
        foreach (ESide side in RealSides)
            Assert.Equal(side, part.GetOriginalSide(part.AdjustSideAccordingToRotation(side)));
        Assert.Equal(ESide.ALL, part.GetOriginalSide(ESide.ALL));
        // The cast value 9 comes back as ALL, like ALL itself.
        Assert.Equal(ESide.ALL, part.GetOriginalSide((ESide)9));
    }

    [Fact]
    public void StatsReadTheFirstMatchOfTheExactTypeAndUid()
    {
        var part = Part(EType.WHEEL, 0, 0);
        // The order and types matter here. Health appears twice, so the first, 40, wins over 99;
        // MotorSpeed exists under both types, so each getter must pick its own, 300 or 150; Damage
        // exists only as StatMF.
        part.Stats = new()
        {
            Stat("MotorSpeed", 150, FSparePart.StatMFType),
            Stat("Health", 40),
            Stat("Health", 99),
            Stat("MotorSpeed", 300),
            Stat("Damage", 5, FSparePart.StatMFType),
        };

        Assert.Equal(40, part.GetHealth());
        Assert.Equal(300, part.GetMotorSpeed());
        Assert.Equal(150f, part.GetMotorSpeedMF());
        Log.ClearCapture();
        Assert.Equal(1, part.GetDamage()); // a "StatMF" never answers a "Stat" query
        Assert.Equal(1, Log.Count(LogLevel.Error, "Unable to find Damage for part: WHEEL"));
        // A lookup without a match gives 1, so this result means that the 40 was not found under
        // the lower-case type.
        Assert.Equal(1f, part.GetStat("stat", "Health")); // case matters
    }

    [Fact]
    public void MissingStatsReadOneWithAnErrorPerCall()
    {
        var part = Part(EType.ARMOR, 0, 0);
        // A null list behaves like one without a match: the getter returns 1 and logs. The second
        // call logs again, so the error is not limited to once per part.
        part.Stats = null;
        Log.ClearCapture();

        Assert.Equal(1, part.GetHealth());
        Assert.Equal(1, part.GetHealth());
        Assert.Equal(2, Log.Count(LogLevel.Error, "Unable to find Health for part: ARMOR"));
    }

    [Fact]
    public void CopyIsIndependentOfItsSource()
    {
        var source = Part(EType.WEAPON, 2, 3, 90, ESide.LEFT, ESide.TOP);
        source.Rarity = FSparePart.ERarity.EPIC;
        source.bFlipHorizontally = true;
        source.Stats = new() { Stat("Damage", 12) };

        var copy = new FSparePart(source);
        // Changing an Item inside the copied list shows that the items are copied too; sharing
        // them would turn the source's damage from 12 to 1.
        copy.Stats![0].Amount = 1;
        copy.Connectors!.Add(ESide.RIGHT);

        Assert.Equal(12, source.GetDamage());
        Assert.Equal(new[] { ESide.LEFT, ESide.TOP }, source.Connectors);
        Assert.Equal((source.UID, source.MyType, source.Rarity, source.Slot, source.Rotation, source.bFlipHorizontally),
            (copy.UID, copy.MyType, copy.Rarity, copy.Slot, copy.Rotation, copy.bFlipHorizontally));

        // Null lists stay null in the copy instead of becoming empty, and a null source is
        // accepted and leaves UID null.
        var fromBare = new FSparePart(new FSparePart());
        Assert.Null(fromBare.Stats);
        Assert.Null(fromBare.Connectors);
        Assert.Null(new FSparePart(null).UID);
    }
}
