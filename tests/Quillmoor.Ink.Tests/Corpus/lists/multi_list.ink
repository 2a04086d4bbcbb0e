LIST fruit = apple, banana = 2, cherry = 3
LIST veg = carrot, potato = 2, onion = 3
LIST dup = first, second
VAR basket = (apple, carrot, cherry)
{basket}
{LIST_ALL(basket)}
{LIST_INVERT(basket)}
{LIST_COUNT(basket)} {LIST_MIN(basket)} {LIST_MAX(basket)}
~ basket += potato
~ basket += banana
{basket}
{basket ? (carrot, banana)} {basket ^ (banana, onion, apple)}
{fruit.apple} {veg.potato} {LIST_VALUE(veg.onion)}
~ temp mix = (banana, potato)
{mix} {LIST_MIN(mix)} {LIST_MAX(mix)}
{LIST_RANGE(basket, 2, 3)}
{fruit(2)} {veg(3)}
~ basket = (dup.second, veg.onion)
{basket}
{LIST_INVERT(fruit)}
-> END
