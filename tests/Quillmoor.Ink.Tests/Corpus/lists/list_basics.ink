LIST colours = red, (green), blue, yellow
LIST sizes = (small = 1), medium = 5, (large = 10)
VAR mix = (red, small)
{colours} {sizes} {mix}
~ colours += blue
{colours}
~ colours -= green
{colours} {LIST_COUNT(colours)}
{LIST_MIN(sizes)} {LIST_MAX(sizes)} {LIST_ALL(colours)} {LIST_INVERT(colours)}
{colours ? blue} {colours !? red} {colours ^ (blue, red)}
{LIST_VALUE(large)} {colours(2)} {sizes(5)}
{LIST_RANGE(LIST_ALL(sizes), 2, 10)}
{red < blue} {(red, blue) == (blue, red)} {(red) > ()}
{mix + medium} {LIST_COUNT(mix + colours)}
-> END
