VAR score = 0
Q1?
* Yes
  ~ score++
* No
- Q2?
* Yes again
  ~ score++
* No again
* Maybe
  ~ score += 2
- (last) Q3? Score so far {score}.
* {score > 0} Claim
* Decline
- Result {score} {last}.
-> END
