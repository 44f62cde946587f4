// Soil outlines and cutters are integer paths in hundredths of a world unit.
global using IntPoint = Clipper2Lib.Point64;
